namespace Mintline.Engine;

/// <summary>Platform codes, numbered as outside services expect them.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    IPhonePlayer = 8,
    Android = 11,
}
