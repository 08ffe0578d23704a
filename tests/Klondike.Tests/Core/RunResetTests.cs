/*
 * Runs a host with six singleton components, a loaded flag and a log line, then disposes it and
 * reads the same static members again. These outlive any one host, so whatever Dispose left behind
 * would leak into the next test or run.
 */
using Engine;

namespace Klondike.Tests.Core;

/// <summary>What a run of the engine keeps is gone with the run: after it, nothing of it is seen.</summary>
public sealed class RunResetTests
{
    [Fact]
    public void Disposing_the_host_clears_every_singleton_and_the_loaded_flag_of_its_run()
    {
        // The block matters: the host is disposed at its closing brace, so the checks below it see
        // the state after the run.
        using (var host = new HeadlessHost())
        {
            new SceneObject("Game").AddComponent<Game>();
            new SceneObject("Controller").AddComponent<CGame_Controller>();
            new SceneObject("Atlases").AddComponent<vellum.CAtlasManager>();
            new SceneObject("Prefs").AddComponent<CPlayerPrefs>();
            new SceneObject("Pool").AddComponent<PoolManager.CPoolManager>();
            new SceneObject("Loader").AddComponent<CAssetBundleManager>();
            host.Start();
            host.Frames(2);
            // The flag and the log line are set by hand so that false and empty afterwards prove a
            // reset, not a value that was never changed.
            CAssetBundleManager.DataLoaded = true;
            Logging.Message("a line of this run", null, Logging._LogType.Game);

            // Without these checks, a singleton that had never registered would pass the null
            // checks below.
            Assert.NotNull(Game.Instance);
            Assert.NotNull(CGame_Controller.Instance);
            Assert.NotNull(vellum.CAtlasManager.Instance);
            Assert.NotNull(CPlayerPrefs.Instance);
            Assert.NotNull(PoolManager.CPoolManager.Instance);
            Assert.NotNull(CAssetBundleManager.Instance);
        }

        Assert.Null(Game.Instance);
        Assert.Null(CGame_Controller.Instance);
        Assert.Null(vellum.CAtlasManager.Instance);
        Assert.Null(CPlayerPrefs.Instance);
        Assert.Null(PoolManager.CPoolManager.Instance);
        Assert.Null(CAssetBundleManager.Instance);
        Assert.False(CAssetBundleManager.DataLoaded);
        Assert.Empty(Logging.m_LogText);
        Assert.Null(Logging.m_pInstance);
    }
}
