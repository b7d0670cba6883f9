namespace Velmora;

/// <summary>
/// An ad network adaptor that <see cref="MnAdvert"/> selects at start-up. Its progress: -1 constructed, then
/// the steps each network names; a repeated step does nothing but warn.
/// </summary>
public class Ad_Network
{
    public int initStep = -1;
    public bool hasInit;

    public virtual string DefineName => "";

    public virtual async Task Init() => await ExtTask.WaitInstant();
}
