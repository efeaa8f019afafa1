
namespace Octoblock.Travel;

// The postcards' share images.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ share images

    public static readonly string[] ShareImages = { "/ShareHome.png", "/ShareAmerica.png", "/ShareMexico.png" };

    /// <summary>Copies the three packaged postcard images to the data folder, one after another.</summary>
    public IEnumerator<float> CopyFile() => ShareFiles.Copy(Engine);

    public void StartCopy() => StartRoutine(CopyFile());

    public void ShareHome() => Share(0);
    public void ShareAmerica() => Share(1);
    public void ShareMexico() => Share(2);

    void Share(int k)
    {
        if (ShareFiles.Share(Engine, k)) analyticsManager?.FinishShareTraceEvent();
    }
}
