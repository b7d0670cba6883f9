namespace Velmora;

/// <summary>The place of a cloud analytics bridge. It does no work in this system: the names given to it go nowhere.</summary>
public static class MnFirebase
{
    public static void LogEvent(string name)
    {
    }
}
