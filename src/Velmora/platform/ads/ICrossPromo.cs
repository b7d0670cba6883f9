namespace Velmora.Platform;

/// <summary>The cross-promotion view that shows the MRec: placement in percent of the screen (0 to 100), rotation in degrees.</summary>
public interface ICrossPromo
{
    void Init();
    void ShowMRec(float xPercentage, float yPercentage, float widthPercentage, float heightPercentage, float rotation);
    void HideMRec();
}
