namespace Mintline.Engine;

/// <summary>Platform codes as the studio's services know them.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    IPhonePlayer = 8,
    Android = 11,
}
