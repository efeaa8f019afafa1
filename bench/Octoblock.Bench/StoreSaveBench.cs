using BenchmarkDotNet.Attributes;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Bench;

/// <summary>
/// One save of a store the size of the game's (a board, a tray, the journey: about 400 keys), as
/// the frame thread pays for it: headless at once, with or without waiting for the disk, and in
/// the window, where the frame only serialises and hands the snapshot to the background writer.
/// </summary>
[MemoryDiagnoser]
public class StoreSaveBench
{
    public enum Mode { HeadlessUnsynced, HeadlessSynced, WindowHandOver }

    [Params(Mode.HeadlessUnsynced, Mode.HeadlessSynced, Mode.WindowHandOver)]
    public Mode SaveMode;

    string dataDir = "";
    KeyValueStore store = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "octoblock-bench-" + Guid.NewGuid().ToString("N")[..12]);
        store = KeyValueStore.Open(dataDir, null);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                string k = StoreKeys.CellColour(x, y);
                store.SetFloat(k, 0);
                for (int i = 0; i < 4; i++) store.SetFloat(StoreKeys.Element(i, k), 0.5f + i / 10f);
                store.SetInt(StoreKeys.CellSprite(x, y), (x + y) % 7);
            }
        for (int i = 0; i < 40; i++) store.SetInt("counter" + i, i * 1000);
        for (int i = 0; i < 3; i++) store.SetString(StoreKeys.Movable(i), "true");
        store.SyncEverySave = SaveMode == Mode.HeadlessSynced;
        if (SaveMode == Mode.WindowHandOver) store.StartBackgroundWriter();
        store.Flush();
    }

    [Benchmark]
    public void Save()
    {
        store.SetInt(StoreKeys.Score, ++n);
        store.FlushIfDirty();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Flush();
        store.Close();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
