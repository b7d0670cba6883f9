namespace Velmora;

/// <summary>
/// One A/B test of the settings. The player's draw and any group override are stored per device, so
/// the group stays the same from launch to launch.
/// </summary>
public sealed class ABTest
{
    public const string RandomKeyPrefix = "abr_";
    public const string CustomKeyPrefix = "abcustom_";

    public string Name;
    public float Percent;
    public int GroupCount;

    // -1: not loaded yet.
    private float randomNumberCache = -1f;

    // -2: not loaded yet; -1: no override.
    private int customGroupID = -2;

    public ABTest(ABTestElement element)
    {
        Name = element.Name ?? "";
        Percent = element.Percent;
        GroupCount = element.GroupCount;
    }

    /// <summary>The player's draw in [0, 1), made once and kept.</summary>
    public float RandomNumber => StoredDraw.Get(RandomKeyPrefix + Name, ref randomNumberCache);

    public bool IsInTest => RandomNumber < Percent;

    /// <summary>A group forced by the debug panel, or -1. A value above the group count is ignored.</summary>
    public int CustomGroupID
    {
        get
        {
            if (customGroupID > -2) return customGroupID;
            customGroupID = DevicePrefs.GetInt(CustomKeyPrefix + Name, -1);
            return customGroupID;
        }
        set
        {
            if (value > GroupCount) return;
            customGroupID = value;
            DevicePrefs.SetInt(CustomKeyPrefix + Name, value);
            Mintline.Engine.Preferences.Save();
        }
    }

    /// <summary>0 outside the test, else 1 to <see cref="GroupCount"/>; an override wins.</summary>
    public int GroupID
    {
        get
        {
            int custom = CustomGroupID;
            if (custom >= 0) return custom;
            float draw = RandomNumber;
            if (draw >= Percent) return 0;
            return (int)MathF.Ceiling(draw / Percent * GroupCount);
        }
    }
}
