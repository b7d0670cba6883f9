namespace Mintline;

/// <summary>The process exit codes of the game (also listed in the README).</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A headless autoplay did not finish its levels in its frames.</summary>
    public const int Unfinished = 1;

    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 2;

    /// <summary>The screenshot or the report could not be written during the run.</summary>
    public const int OutputFailed = 3;

    /// <summary>The command line is wrong.</summary>
    public const int Usage = 64;

    /// <summary>The content files have problems (also the font).</summary>
    public const int BadContent = 65;

    /// <summary>An unexpected error; its details are in the log.</summary>
    public const int Internal = 70;

    /// <summary>The data folder, or a file named on the command line, cannot be written.</summary>
    public const int CannotWrite = 73;

    /// <summary>The save or preference file exists but cannot be read; it was left as it is.</summary>
    public const int CannotRead = 74;
}
