using Mintline.Engine;

namespace Engine.Tests.UI;

/// <summary>A panel whose buy button is bound to it in the template.</summary>
public sealed class BuyPanel : Behaviour
{
    public int Presses;

    public void ButtonPressed() => Presses++;
}
