namespace Velmora;

/// <summary>Names of signal views.</summary>
public static class ViewCore
{
    public const string ConstClient = "Client";
    public const string ConstNotSet = "NotSet";
}
