using Octoblock.Services;

namespace Octoblock.Travel;

// The postcards' share images.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ share images

    public static readonly string[] ShareImages = { "/ShareHome.png", "/ShareAmerica.png", "/ShareMexico.png" };

    /// <summary>Copies the three packaged postcard images to the data folder, one after another.</summary>
    public IEnumerator<float> CopyFile() => ShareFiles.Copy(engine);

    public void StartCopy() => StartRoutine(CopyFile());

    public void ShareHome() => Share(0);
    public void ShareAmerica() => Share(1);
    public void ShareMexico() => Share(2);

    void Share(int k)
    {
        if (ShareFiles.Share(engine, k)) analyticsMgr?.Finish_shareTraceEvent();
    }
}
