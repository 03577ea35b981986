/*
 * Runs bundle-loading tasks from manifest entry to loaded asset, for local, remote, virtual and
 * mini-game bundles. A typical test builds a TaskWorld, describes a bundle and an asset in it as
 * ManifestData, starts a request, and lets RunUntil advance the world until the request is done.
 * It then checks the asset, the task status and the exact log lines. Tasks are looked up in
 * AsyncTaskMgr before Release, because releasing the last request empties the manager.
 */
using Streaming;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Tasks;

public sealed class BundleTaskTests
{
    [Fact]
    public void ALocalBundleLoadsFromItsOffsetInsideAPackLikeFile()
    {
        using var w = new TaskWorld();
        var first = TaskWorld.BundleBytes(("assets/first.txt", "first"));
        var second = TaskWorld.BundleBytes(("assets/second.txt", "second"));
        var pack = w.PathOf("content.pack");
        // The pack holds 100 zero bytes, then the first bundle, then the second, so the second
        // begins at 100 + first.Length. An offset of 100 would open the first bundle, which has no
        // assets/second.txt.
        File.WriteAllBytes(pack, [.. new byte[100], .. first, .. second]);
        var bundle = TaskWorld.LocalBundle("second.bundle", pack, (ulong)(100 + first.Length));
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("assets/second.txt", bundle, typeof(TextAsset)));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("second", ((TextAsset)request.GetAsset()!).Text);
        Assert.Equal(AsyncTaskStatus.Succeeded, w.G.AsyncTaskMgr.FindRequest(bundle)!.Status);
        request.Release();
    }

    [Fact]
    public void ReleasingTheLastRequestUnloadsTheBundleAndTheAssetsItHandedOut()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("a.txt", "x")));
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));
        request.Start();
        w.RunUntil(() => request.IsDone);
        // Both the asset and the bundle object are fetched while the request still holds them.
        // After Release the manager has no task left to reach them through, and the checks below
        // need the references.
        var asset = request.GetAsset()!;
        var loaded = ((LocalBundleAsyncTask)w.G.AsyncTaskMgr.FindRequest(bundle)!).Bundle!;

        request.Release();

        Assert.True(asset.IsDestroyed);
        Assert.False(loaded.IsLoaded);
        // This list is static and not tied to this world's manager, so it shows that the engine
        // itself let go of the bundle, not merely that the task was forgotten.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    /// <summary>
    /// Seven tries are one first try plus six retries. That gives six info lines counting 1 to 6,
    /// but seven "Cannot load bundle" errors, one for each try. The failure then passes up: the
    /// bundle task fails, the asset task fails with it, and the request still reaches IsDone with a
    /// null asset, so a caller waiting on it does not hang.
    /// </summary>
    [Fact]
    public void ALocalBundleThatNeverLoadsIsTriedSevenTimesThenFailsAndItsAssetRequestStillCompletes()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("gone.bundle", w.PathOf("missing.bundle"));
        var assetEntry = TaskWorld.Asset("a.txt", bundle);
        var request = w.G.RequestMgr.CreateAssetRequest(assetEntry);

        request.Start();
        w.RunUntil(() => request.IsDone);

        var name = "LocalBundleAsyncTask<gone.bundle>";
        Assert.Equal(Enumerable.Range(1, 6).Select(n => "[Streaming] " + name + " Retry RetryLoadBundle! CurrentCount: " + n),
            w.Lines(LogLevel.Info).Where(l => l.Contains("RetryLoadBundle", StringComparison.Ordinal)));
        Assert.Equal(7, w.Lines(LogLevel.Error).Count(l => l.StartsWith("Cannot load bundle", StringComparison.Ordinal)));
        Assert.Contains("[Streaming] " + name + " Load Failed! Bundle = null", w.Lines(LogLevel.Error));
        Assert.Equal(AsyncTaskStatus.Failed, w.G.AsyncTaskMgr.FindRequest(bundle)!.Status);
        Assert.Equal(AsyncTaskStatus.Failed, w.G.AsyncTaskMgr.FindRequest(assetEntry)!.Status);
        // The assertion line carries the bundle task's name, although it reports the asset load
        // that came to nothing.
        Assert.Equal(["[Streaming] " + name + " LoadAsync Failed! Asset = null"], w.Lines(LogLevel.Assertion));
        Assert.Null(request.GetAsset());
        request.Release();
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void ALocalBundleThatLoadsOnItsSeventhTryCompletesNormally()
    {
        using var w = new TaskWorld();
        var path = w.PathOf("late.bundle");
        var bytes = TaskWorld.BundleBytes(("a.txt", "late"));
        // The file appears once the sixth retry is announced.
        w.Host.World.Log.MessageLogged += m =>
        {
            // The write happens inside the log callback, while the sixth retry is being announced,
            // so the file exists before the seventh and last try opens it. Matching an earlier
            // count would let the load succeed sooner and break the count of six retry lines
            // below.
            if (m.Text.EndsWith("CurrentCount: 6", StringComparison.Ordinal))
                File.WriteAllBytes(path, bytes);
        };
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", TaskWorld.LocalBundle("late.bundle", path)));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("late", ((TextAsset)request.GetAsset()!).Text);
        Assert.Equal(6, w.Lines(LogLevel.Info).Count(l => l.Contains("RetryLoadBundle", StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Lines(LogLevel.Error), l => l.Contains("Bundle = null", StringComparison.Ordinal));
        request.Release();
    }

    [Fact]
    public void AMissingAssetEndsItsTaskAsFailedAfterTheAssertionLine()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("there.txt", "x")));
        var missing = TaskWorld.Asset("not-there.txt", bundle);
        // The order matters: GetAssets returns results by position, so index 0 is the asset that
        // exists and index 1 the missing one. One missing asset does not spoil the other.
        var request = w.G.RequestMgr.CreateAssetsRequest([TaskWorld.Asset("there.txt", bundle), missing]);

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal(["[Streaming] LocalBundleAsyncTask<b.bundle> LoadAsync Failed! Asset = null"], w.Lines(LogLevel.Assertion));
        Assert.Equal(AsyncTaskStatus.Failed, w.G.AsyncTaskMgr.FindRequest(missing)!.Status);
        var assets = request.GetAssets()!;
        Assert.Equal("x", ((TextAsset)assets[0]!).Text);
        Assert.Null(assets[1]);
        // Lookup by name ignores case, so this finds the missing entry and returns its null
        // result. A name that was not part of the request throws instead, which lets callers tell
        // "requested but not loaded" from "not requested".
        Assert.Null(request.GetAsset("NOT-THERE.TXT"));
        Assert.Throws<KeyNotFoundException>(() => request.GetAsset("other.txt"));
        request.Release();
    }

    [Fact]
    public void SynchronousLoadsReportEmptyResultsUnlessNullable()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("there.txt", "x")));
        // The request names the bundle itself, with no asset entry, so the test can take the
        // bundle task and call its synchronous LoadAsset directly.
        var request = new TestRequest(w.G, bundle);
        request.Start();
        w.RunUntil(() => request.IsDone);
        var task = (BundleAsyncTask)request.Tasks[0];

        Assert.NotNull(task.LoadAsset("there.txt", typeof(TextAsset), nullable: false));
        // The nullable flag decides how a miss is reported: true returns null, false throws an
        // AssertionException. The null type in the next call shows that the miss is reported the
        // same way without an asset type.
        Assert.Null(task.LoadAsset("gone.txt", typeof(TextAsset), nullable: true));
        var error = Assert.Throws<AssertionException>(() => task.LoadAsset("gone.txt", null, nullable: false));
        Assert.Equal("[Streaming] LocalBundleAsyncTask<b.bundle> Load Failed! Asset = null", error.Message);
        request.Release();
    }

    [Fact]
    public void AVirtualBundleCompletesInsideStartAndLoadsNothing()
    {
        using var w = new TaskWorld();
        var request = new TestRequest(w.G, new ManifestData("GlobalVirtualBundle", typeof(VirtualBundleAsyncTask)));
        // The request already has its task before Start, so the status can be read straight
        // afterwards with no frame stepped in between.
        var task = (BundleAsyncTask)request.Tasks[0];

        request.Start();

        Assert.Equal(AsyncTaskStatus.Succeeded, task.Status);
        // Passing true for nullable does not soften this: both load methods throw, since there is
        // no bundle content behind the task.
        Assert.Throws<NotSupportedException>(() => task.LoadAsset("a", null, true));
        Assert.Throws<NotSupportedException>(() => task.LoadAssetAsync("a", null, _ => { }, true));
        request.Release();
    }

    [Fact]
    public void ARemoteBundleArrivesOverHttpAfterAPacedRetry()
    {
        using var w = new TaskWorld(startServer: true);
        File.WriteAllBytes(Path.Combine(w.Served, "r.bundle"), TaskWorld.BundleBytes(("a.txt", "remote")));
        // Only the first answer is a 503; the next attempt gets the file. Fault paths begin with a
        // slash, while UrlOf takes the name without one.
        w.Server!.Faults.Fail("/r.bundle", 503, times: 1);
        var bundle = new ManifestData("r.bundle", typeof(RemoteBundleAsyncTask), null, new RemoteBundleAsyncTask.Data { AssetBundleUrl = w.Server.UrlOf("r.bundle") });
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("remote", ((TextAsset)request.GetAsset()!).Text);
        // Exactly one error line means that one attempt failed and the second went through.
        var failure = Assert.Single(w.Lines(LogLevel.Error));
        Assert.StartsWith("[Streaming] RemoteBundleAsyncTask<r.bundle> GetAssetBundle Failed! Error:HTTP/1.1 503", failure, StringComparison.Ordinal);
        request.Release();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// A transfer that delivers unusable content counts as finished, not as a failure to retry.
    /// Succeeded therefore does not promise a bundle: code using the task has to cope with a null
    /// Bundle, as the asset request does here by ending with a null asset.
    /// </summary>
    [Fact]
    public void ARemoteBundleAnsweredWithADataProcessingErrorCompletesWithoutABundle()
    {
        using var w = new TaskWorld(startServer: true);
        File.WriteAllText(Path.Combine(w.Served, "junk.bundle"), "this is no bundle");
        var bundle = new ManifestData("junk.bundle", typeof(RemoteBundleAsyncTask), null, new RemoteBundleAsyncTask.Data { AssetBundleUrl = w.Server!.UrlOf("junk.bundle") });
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone);

        var task = (BundleAsyncTask)w.G.AsyncTaskMgr.FindRequest(bundle)!;
        Assert.Equal(AsyncTaskStatus.Succeeded, task.Status);
        Assert.Null(task.Bundle);
        Assert.Null(request.GetAsset());
        Assert.Null(task.LoadAsset("a.txt", null, nullable: true));
        Assert.Equal(["[Streaming] RemoteBundleAsyncTask<junk.bundle> Load Failed! Asset = null"], w.Lines(LogLevel.Assertion));
        // The request can be done before the server has listed its call, so the test waits for the
        // list to fill. Single then shows that the bad content was not fetched again.
        w.RunUntil(() => w.Server.Requests.Count > 0);
        Assert.Single(w.Server.Requests);
        request.Release();
    }

    [Fact]
    public void ARemoteBundleNobodyHoldsStopsRetrying()
    {
        using var w = new TaskWorld(startServer: true);
        w.Server!.Faults.Fail("/down.bundle", 500, Vorn.ContentServing.FaultSet.Always);
        var bundle = new ManifestData("down.bundle", typeof(RemoteBundleAsyncTask), null, new RemoteBundleAsyncTask.Data { AssetBundleUrl = w.Server.UrlOf("down.bundle") });
        var request = new TestRequest(w.G, bundle);
        request.Start();
        // Two error lines prove that the task really is in its retry loop before the request is
        // released. The fault is permanent, so waiting for IsDone would not end.
        w.RunUntil(() => w.Lines(LogLevel.Error).Count >= 2);
        var task = request.Tasks[0];

        request.Release();
        // The task may stay valid for some frames after Release, so the test waits for that before
        // it counts requests.
        w.RunUntil(() => !task.IsValid);
        var sent = w.Server.Requests.Count;
        w.Host.Step(20);

        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        // One more request may already have been on its way when the count was taken, hence the
        // allowance of one. A task still retrying could go beyond it during the 20 steps.
        Assert.InRange(w.Server.Requests.Count, sent, sent + 1);
    }

    [Fact]
    public void AMiniGameBundleIsReadFromTheSimulatedFileSystem()
    {
        using var w = new TaskWorld();
        // The simulated root lies under the world's persistent folder. The bundle is written below
        // it, while the task data names only the path relative to it.
        var root = MiniGameFileSystem.Root(w.Persistent);
        Directory.CreateDirectory(Path.Combine(root, "bundles"));
        File.WriteAllBytes(Path.Combine(root, "bundles", "wx.bundle"), TaskWorld.BundleBytes(("a.txt", "mini")));
        var bundle = new ManifestData("wx.bundle", typeof(WXBundleAsyncTask), null, new WXBundleAsyncTask.Data { AssetBundlePath = "bundles/wx.bundle" });
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));

        request.Start();
        w.RunUntil(() => request.IsDone);

        Assert.Equal("mini", ((TextAsset)request.GetAsset()!).Text);
        // The text form is the full type name, with "+" before the nested type, followed by the
        // field names and values. Log lines built from task data depend on this format.
        Assert.Equal("Streaming.WXBundleAsyncTask+Data(AssetBundlePath:bundles/wx.bundle)", bundle.AsyncTaskData!.ToString());
        request.Release();
    }

    /// <summary>
    /// A leading slash is dropped, so the first two rows give the same file. A path that climbs out
    /// with ".." keeps only its file name: ../../etc/a.bundle becomes MiniGameFS/a.bundle, without
    /// the etc folder.
    /// </summary>
    [Theory]
    [InlineData("bundles/a.bundle", "MiniGameFS/bundles/a.bundle")]
    [InlineData("/bundles/a.bundle", "MiniGameFS/bundles/a.bundle")]
    [InlineData("../../etc/a.bundle", "MiniGameFS/a.bundle")]
    public void MiniGamePathsStayInsideTheSimulatedRoot(string path, string expectedEnd)
    {
        var url = MiniGameFileSystem.UrlOf("/data/p", path);

        Assert.Equal(new Uri(Path.GetFullPath(Path.Combine("/data/p", expectedEnd))).AbsoluteUri, url);
        // An address that is already http passes through unchanged and is not placed under the
        // root.
        Assert.Equal("http://h/x.bundle", MiniGameFileSystem.UrlOf("/data/p", "http://h/x.bundle"));
    }
}
