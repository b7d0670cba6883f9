using System.Globalization;
using Mintline.Engine;

namespace Velmora.Core.Runtime;

/// <summary>
/// Forces a culture whose decimal separator is "." on the main thread and as the process default, at
/// start-up and again on every pause and focus change, so numbers are written and read alike on
/// every device.
/// </summary>
public static class Helper
{
    private static float timeFixCultureInfo = -1f;
    private static CultureInfo? customCulture;

    [EngineReset]
    private static void ResetStatics() => timeFixCultureInfo = -1f;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Register()
    {
        FixCultureInfo();
        VelmoApp.InitBeforeSceneLoad.Register(true, InitBeforeSceneLoad, ViewCore.ConstClient, -11);
        VelmoApp.OnApplication_Pause.Register(true, OnApplication_Pause, ViewCore.ConstClient, -10);
        VelmoApp.OnApplication_Focus.Register(true, OnApplication_Focus, ViewCore.ConstClient, -10);
    }

    public static void FixCultureInfo()
    {
        if (customCulture is null)
        {
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = ".";
            customCulture = culture;
        }
        float now = Time.RealtimeSinceStartup;
        // Applied at this moment already.
        if (DevicePrefs.Approximately(now, timeFixCultureInfo)) return;
        timeFixCultureInfo = now;
        CultureInfo.CurrentCulture = customCulture;
        CultureInfo.DefaultThreadCurrentCulture = customCulture;
    }

    private static Task InitBeforeSceneLoad(object value)
    {
        FixCultureInfo();
        return ExtTask.WaitInstant();
    }

    private static Task OnApplication_Pause(bool value)
    {
        FixCultureInfo();
        return ExtTask.WaitInstant();
    }

    private static Task OnApplication_Focus(bool value)
    {
        FixCultureInfo();
        return ExtTask.WaitInstant();
    }
}
