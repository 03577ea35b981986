/*
 * Pins down the life of a request: creation takes handles on a chain of tasks, Start runs the
 * chain from the dependencies up, a later frame pass delivers the completion, and Release gives
 * the handles back. Tasks live in the shared AsyncTaskMgr, so requests for the same entry meet on
 * one task, which goes when its last holder does. Most tests use manual tasks, finished by hand or
 * inside their own start, and read the order of events from the world's Journal; the others load
 * real bundles written by TaskWorld. A task count of zero at the end shows that nothing is still
 * held.
 */
using Streaming;
using Vorn.Engine;
using Vorn.Host.Tests.Tasks;
using Xunit;

namespace Vorn.Host.Tests.Requests;

public sealed class RequestTests
{
    [Fact]
    public void ARequestWhoseTasksAreDoneCompletesInTheNextFramesPassAfterStarted()
    {
        using var w = new TaskWorld();
        // The task finishes inside its own start, so the chain is already complete when Start
        // returns; what remains is the delivery, which waits for the step below.
        var entry = w.ManualCompletingInStart("done");
        var events = new List<string>();
        var request = new TestRequest(w.G, entry);
        request.AddOnStartedFunc(r => events.Add("started " + r.IsDone));
        request.AddOnCompletedFunc(r => events.Add("completed " + r.IsDone));

        request.Start();

        // IsDone is still false here although the only task has finished: it turns true with the
        // delivery, not with the task.
        Assert.Equal(["started False"], events);
        Assert.False(request.IsDone);
        w.Host.Step();
        Assert.Equal(["started False", "completed True"], events);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void ACallbackAddedAfterCompletionIsNeverCalled()
    {
        using var w = new TaskWorld();
        var request = new TestRequest(w.G, w.ManualCompletingInStart("done"));
        request.Start();
        w.Host.Step();
        var late = 0;

        // Completion callbacks are not replayed. Code that may subscribe late has to look at
        // IsDone first, or it waits for a call that does not come.
        request.AddOnCompletedFunc(_ => late++);
        w.Host.Step(2);

        Assert.True(request.IsDone);
        Assert.Equal(0, late);
    }

    [Fact]
    public void ReleaseBetweenChainCompletionAndDeliveryMeansNoCompletion()
    {
        using var w = new TaskWorld();
        var entry = w.Manual("a");
        var request = new TestRequest(w.G, entry);
        var completed = 0;
        var released = 0;
        request.AddOnCompletedFunc(_ => completed++);
        request.AddOnReleasedFunc(_ => released++);
        request.Start();
        // The chain is finished now, but no frame has passed, so the completion is still pending
        // when Release comes. Release has to cancel that pending delivery, otherwise the callback
        // would run for a request whose task is destroyed.
        w.Task(entry).Complete();

        request.Release();
        w.Host.Step(2);

        Assert.Equal(0, completed);
        Assert.Equal(1, released);
        Assert.False(request.IsDone);
        // Progress reads 0 after the release even though the task had completed, so it cannot be
        // used to tell how far a released request got.
        Assert.Equal(0f, request.Progress);
        Assert.Equal(["start a", "destroy a"], w.Journal);
    }

    [Fact]
    public void ReleaseBeforeStartDestroysTheUnstartedTasksAndTheRequestRefusesFurtherUse()
    {
        using var w = new TaskWorld();
        var request = new TestRequest(w.G, w.Manual("asset", w.Manual("bundle")));

        request.Release();

        // The dependent goes before its dependency: "asset" holds "bundle", so the bundle loses
        // its last holder only once the asset is destroyed. Neither was started, so no start lines
        // appear.
        Assert.Equal(["destroy asset", "destroy bundle"], w.Journal);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        Assert.Equal("[Streaming] TestRequest<asset> Not Valid!", Assert.Throws<AssertionException>(request.Start).Message);
        Assert.Equal("[Streaming] TestRequest<asset> Not Valid!", Assert.Throws<AssertionException>(request.WaitForCompletion).Message);
        // Release reports the same state without the exclamation mark that the Start and
        // WaitForCompletion messages end with; the comparison is exact, so the texts are not
        // interchangeable.
        Assert.Equal("[Streaming] TestRequest<asset> Not Valid", Assert.Throws<AssertionException>(request.Release).Message);
    }

    [Fact]
    public void ReleaseWhileLoadingLetsTheRunningTaskFinishAndThenDestroysIt()
    {
        using var w = new TaskWorld();
        var bundle = w.Manual("bundle");
        var asset = w.Manual("asset", bundle);
        var request = new TestRequest(w.G, asset);
        var completed = 0;
        request.AddOnCompletedFunc(_ => completed++);
        request.Start();
        // The task is fetched before the release so that the test can still finish it by hand
        // afterwards.
        var running = w.Task(bundle);

        request.Release();

        // The two tasks part ways here: the asset had not started and is destroyed at once, while
        // the running bundle stays valid until its own work ends.
        Assert.Equal(["start bundle", "destroy asset"], w.Journal);
        Assert.True(running.IsValid);
        running.Complete();
        w.Host.Step(2);
        Assert.Equal(["start bundle", "destroy asset", "destroy bundle"], w.Journal);
        Assert.Equal(0, completed);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void RequestsMadeAgainWhileAReleasedAssetIsStillReadGetTheAsset()
    {
        using var w = new TaskWorld();
        var (first, entry) = StartReadingAnAsset(w);

        // The asset is in the middle of its read, so its task cannot go yet. The second request
        // arrives in that gap and must end up with a loaded asset, not with the one being thrown
        // away.
        first.Release();
        var second = w.G.RequestMgr.CreateAssetRequest(entry);
        second.Start();
        w.RunUntil(() => second.IsDone);
        var third = w.G.RequestMgr.CreateAssetRequest(entry);
        third.Start();
        w.RunUntil(() => third.IsDone);

        Assert.Equal("hello", ((TextAsset)second.GetAsset()!).Text);
        // The third request was made while the second still held the asset, so both see the same
        // object and nothing is read twice.
        Assert.Same(second.GetAsset(), third.GetAsset());
        Assert.Empty(w.Lines(LogLevel.Warning));
        Assert.Empty(w.Lines(LogLevel.Assertion));
        second.Release();
        third.Release();
        // Both later requests must be released before the count can reach zero; the first gave up
        // its handles earlier.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AReleaseWhileTheAssetIsReadLetsGoOfItsBundleOnceTheReadEnds()
    {
        using var w = new TaskWorld();
        var (request, _) = StartReadingAnAsset(w);

        request.Release();
        // The count falls to zero only after the read has ended, so the loop waits for that rather
        // than for the request, whose completion is cancelled by the release.
        w.RunUntil(() => w.G.AsyncTaskMgr.Count == 0);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(w.Lines(LogLevel.Warning));
        Assert.False(request.IsDone);
    }

    /// <summary>A started request whose bundle is in while its asset "a.txt" ("hello") is still being read.</summary>
    private static (AssetRequest Request, ManifestData Entry) StartReadingAnAsset(TaskWorld w)
    {
        var bundle = TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("a.txt", "hello")));
        var entry = TaskWorld.Asset("a.txt", bundle);
        var request = w.G.RequestMgr.CreateAssetRequest(entry);
        request.Start();
        // Stops as soon as the bundle is in. The assertion after it makes sure the asset is still
        // being read, so a test that releases now really hits the middle of the read and does not
        // pass by luck.
        w.RunUntil(() => w.G.AsyncTaskMgr.FindRequest(bundle)!.IsDone);
        Assert.Equal(AsyncTaskStatus.Running, w.G.AsyncTaskMgr.FindRequest(entry)!.Status);
        return (request, entry);
    }

    [Fact]
    public void AFailingCompletionCallbackLeavesTheOtherCompletionsOfItsPass()
    {
        using var w = new TaskWorld();
        var failing = new TestRequest(w.G, w.ManualCompletingInStart("a"));
        var other = new TestRequest(w.G, w.ManualCompletingInStart("b"));
        var calls = new List<string>();
        failing.AddOnCompletedFunc(_ =>
        {
            calls.Add("a");
            // Thrown from inside the delivery pass. The pass has to catch it per request, or "b",
            // which was started after "a", would lose its completion.
            throw new InvalidOperationException("callback broke");
        });
        other.AddOnCompletedFunc(_ => calls.Add("b"));
        failing.Start();
        other.Start();

        w.Host.Step(3);

        Assert.True(other.IsDone);
        // Three steps were run and "a" appears once, so a callback that throws is not called again
        // in a later pass.
        Assert.Equal(["a", "b"], calls);
        Assert.Single(w.Lines(LogLevel.Exception), l => l.Contains("callback broke", StringComparison.Ordinal));
    }

    public static TheoryData<string> AwaitedInACallback => new() { "a request later in the same pass", "a request started in the callback", "a request that still has to load" };

    [Theory]
    [MemberData(nameof(AwaitedInACallback))]
    public void WaitForCompletionInsideACompletionCallbackDeliversEveryCompletionOnceInOrder(string awaited)
    {
        using var w = new TaskWorld();
        var calls = new List<string>();
        var updates = 0;
        w.G.Scheduler.AddUpdate(() => updates++);
        var outer = new TestRequest(w.G, w.ManualCompletingInStart("outer"));
        var later = new TestRequest(w.G, w.ManualCompletingInStart("later"));
        later.AddOnCompletedFunc(_ => calls.Add("later"));
        outer.AddOnCompletedFunc(_ =>
        {
            calls.Add("outer begins");
            // Each case puts the awaited request in a different place: already due in the current
            // pass, queued while that pass runs, or still needing a real bundle and asset load.
            Request target = awaited switch
            {
                "a request later in the same pass" => later,
                "a request started in the callback" => new TestRequest(w.G, w.ManualCompletingInStart("started")),
                _ => w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("a.txt", "x"))))),
            };
            // The request named later is started outside the callback, and a second Start would be
            // refused, so only a newly made target is subscribed and started here.
            if (target != later)
            {
                target.AddOnCompletedFunc(_ => calls.Add("started"));
                target.Start();
            }
            // Waiting here re-enters delivery from within a delivery. The nested wait has to hand
            // out completions that are already due, without repeating the one that is running.
            target.WaitForCompletion();
            calls.Add("outer ends");
        });
        outer.Start();
        later.Start();

        w.Host.Step(3);

        Assert.Empty(w.Lines(LogLevel.Exception));
        // In the other two cases "later" still comes before "started", since it was started first:
        // the nested wait keeps the queue's order instead of jumping to its own target.
        string[] expected = awaited == "a request later in the same pass"
            ? ["outer begins", "later", "outer ends"]
            : ["outer begins", "later", "started", "outer ends"];
        Assert.Equal(expected, calls);
        // Three host steps give three updates, so the wait inside the callback does not run the
        // scheduler's update callbacks an extra time.
        Assert.Equal(3, updates);
    }

    [Fact]
    public void TwoRequestsShareARunningTaskAndTheLastReleaseDestroysIt()
    {
        using var w = new TaskWorld();
        var bundle = w.Manual("bundle");
        var asset = w.Manual("asset", bundle);
        var first = new TestRequest(w.G, asset);
        var second = new TestRequest(w.G, asset);
        first.Start();
        second.Start();

        Assert.Same(first.Tasks[0], second.Tasks[0]);
        // The second Start finds the bundle task already running and does not start it again,
        // hence a single journal line for two requests.
        Assert.Equal(["start bundle"], w.Journal);
        w.Task(bundle).Complete();
        // Completing the bundle starts the asset within the same call; no frame step is needed
        // between links of the chain.
        Assert.Equal(["start bundle", "start asset"], w.Journal);
        w.Task(asset).Complete();
        w.Host.Step();
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);

        first.Release();
        // The second request still holds the asset task, so the first release only drops one
        // handle and destroys nothing.
        Assert.True(second.Tasks[0].IsValid);
        second.Release();
        Assert.Equal(["start bundle", "start asset", "destroy asset", "destroy bundle"], w.Journal);

        var third = new TestRequest(w.G, asset);
        third.Start();
        // The old task was destroyed with its last holder, so the same entry now gets a fresh task
        // and the chain begins again with the bundle.
        Assert.NotSame(first.Tasks[0], third.Tasks[0]);
        Assert.Equal("start bundle", w.Journal[^1]);
    }

    [Fact]
    public void ARequestHoldsATaskOncePerOccurrence()
    {
        using var w = new TaskWorld();
        var bundle = w.Manual("bundle");
        var request = new TestRequest(w.G, w.Manual("a", bundle), w.Manual("b", bundle));

        Assert.Equal(2, request.Tasks[0].Handles.Count + request.Tasks[1].Handles.Count);
        // The bundle is reached once through "a" and once through "b", and each path takes a
        // handle of its own. With one handle for both, destroying the first asset would take the
        // bundle away from the second.
        Assert.Equal(2, w.G.AsyncTaskMgr.FindRequest(bundle)!.Handles.Count);
        request.Release();
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void StartingTwiceIsRefused()
    {
        using var w = new TaskWorld();
        var request = new TestRequest(w.G, w.Manual("a"));
        request.Start();

        Assert.Equal("[Streaming] TestRequest<a> Already Started!", Assert.Throws<AssertionException>(request.Start).Message);
    }

    [Fact]
    public void AnAssetsRequestWithoutKeysCompletesInTheNextPass()
    {
        using var w = new TaskWorld();
        var request = w.G.RequestMgr.CreateAssetsRequest([]);

        request.Start();

        // An empty key list has no task to wait for, yet Start does not complete it on the spot:
        // it goes through the frame pass like other requests, so callers can still subscribe after
        // Start.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        w.Host.Step();
        Assert.True(request.IsDone);
        Assert.Empty(request.GetAssets()!);
        Assert.Equal("AssetsRequest<>", request.DebugName);
    }

    [Fact]
    public void AssetsRequestNamesEveryKeyFollowedByABar()
    {
        using var w = new TaskWorld();
        var bundle = w.Manual("bundle");

        var request = w.G.RequestMgr.CreateAssetsRequest([TaskWorld.Asset("a", bundle), TaskWorld.Asset("b", bundle)]);

        // The bar follows each key rather than separating them, so the last key has one too and an
        // empty list gives "AssetsRequest<>".
        Assert.Equal("AssetsRequest<a|b|>", request.ToString());
        Assert.Equal("AssetsRequest<a|b|>", request.DebugName);
        request.Release();
    }

    [Fact]
    public void AnAssetRequestsTypeReplacesTheEntrysTypeForLaterRequests()
    {
        using var w = new TaskWorld();
        var entry = TaskWorld.Asset("a.bytes", w.Manual("bundle"));
        // This is the entry's own load data, not a copy, which is why a type passed to a request
        // shows up here.
        var data = (AssetAsyncTask.Data)entry.AsyncTaskData!;

        w.G.RequestMgr.CreateAssetRequest(entry).Release();
        Assert.Equal(typeof(EngineAsset), data.AssetType);
        w.G.RequestMgr.CreateAssetRequest(entry, typeof(TextAsset)).Release();
        // A request without a type leaves the stored one alone, so the TextAsset set by the
        // previous call outlives that request and applies to this one.
        w.G.RequestMgr.CreateAssetRequest(entry).Release();

        Assert.Equal(typeof(TextAsset), data.AssetType);
    }

    [Fact]
    public void AnAssetsRequestThatFailsHalfWayLetsGoOfWhatItTook()
    {
        using var w = new TaskWorld();
        var good = TaskWorld.Asset("good", w.Manual("bundle"));
        var looped = w.Manual("loop");
        // The entry depends on itself, which makes building the chain for "bad" fail after "good"
        // has already taken its tasks.
        looped.Dependencies!.Add(looped);
        var bad = TaskWorld.Asset("bad", looped);

        Assert.Throws<StreamingException>(() => w.G.RequestMgr.CreateAssetsRequest([good, bad]));

        // The caller gets no request object to release when creation throws, so the creation
        // itself must give back the handles taken for "good" and for the partly built chain.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    [Fact]
    public void WaitForCompletionOnTheMainThreadDrivesLoadsAndTheScheduler()
    {
        using var w = new TaskWorld();
        var path = w.WriteBundle("b.bundle", ("assets/a.txt", "hello"));
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("assets/a.txt", TaskWorld.LocalBundle("b.bundle", path)));
        request.Start();

        // No host step is made in this test: the wait itself has to drive the load and the
        // delivery until IsDone is true.
        request.WaitForCompletion();

        Assert.True(request.IsDone);
        Assert.Equal("hello", ((TextAsset)request.GetAsset()!).Text);
        request.Release();
    }

    [Fact]
    public void WaitForCompletionGivesUpAfterItsLimit()
    {
        using var w = new TaskWorld();
        // The manual task is not completed by anyone, so only this limit ends the wait; it is kept
        // small to make the test quick.
        w.Setting.WaitForCompletionTimeout = 0.05;
        var request = new TestRequest(w.G, w.Manual("never"));
        request.Start();

        var error = Assert.Throws<StreamingException>(request.WaitForCompletion);

        Assert.StartsWith("TestRequest<never> WaitForCompletion Timeout!", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WaitForCompletionIsRefusedOnTheBrowserPlayer()
    {
        using var w = new TaskWorld(platform: RuntimePlatform.WebGL);
        // The task is finished by the time Start returns, so the refusal depends on the platform
        // and not on how much loading is left.
        var request = new TestRequest(w.G, w.ManualCompletingInStart("a"));
        request.Start();

        var error = Assert.Throws<StreamingException>(request.WaitForCompletion);

        Assert.Equal("WebGL Not Support WaitForCompletion!", error.Message);
        Assert.Contains("[Streaming] WebGL Not Support WaitForCompletion!", w.Lines(LogLevel.Error));
    }

    [Fact]
    public void GetScriptReadsModulesByNameAndReportsMissingOnes()
    {
        using var w = new TaskWorld();
        var path = w.WriteBundle("lua.bundle", ("Assets/Res/ui/main.bytes", "return 1"), ("Assets/Res/empty.bytes", ""));
        var request = w.G.RequestMgr.CreateLuaScriptsRequest(TaskWorld.LocalBundle("lua/lua_scripts.bundle", path));
        request.Start();
        w.RunUntil(() => request.IsDone);

        // Dots in a module name become slashes, with "Assets/Res/" in front and ".bytes" behind:
        // "ui.main" is read from "Assets/Res/ui/main.bytes".
        Assert.Equal("return 1"u8.ToArray(), request.GetScript("ui.main"));
        Assert.Null(request.GetScript("ui.missing"));
        // The script exists in the bundle but has no content, and it is reported exactly like a
        // missing one: null plus an Info line.
        Assert.Null(request.GetScript("empty"));
        Assert.Equal("Assets/Res/a/b/c.bytes", LuaScriptsRequest.ScriptAssetPath("a.b.c"));
        Assert.Contains("[Streaming] Load Lua Scripts Failed! path:Assets/Res/ui/missing.bytes", w.Lines(LogLevel.Info));
        Assert.Contains("[Streaming] Load Lua Scripts Failed! path:Assets/Res/empty.bytes", w.Lines(LogLevel.Info));
        Assert.DoesNotContain(w.Host.Log.Messages, m => m.Level is LogLevel.Assertion or LogLevel.Exception);
        request.Release();
        Assert.Null(request.GetScript("ui.main"));
    }

    [Fact]
    public void ARoutineWaitingOnARequestResumesAfterDelivery()
    {
        using var w = new TaskWorld();
        var request = new TestRequest(w.G, w.ManualCompletingInStart("a"));
        var resumedDone = false;
        request.Start();
        global::Core.CoroutineRunner.Instance.Run(Wait());

        w.RunUntil(() => resumedDone);

        System.Collections.IEnumerator Wait()
        {
            yield return request;
            // Stores the state at the moment of resuming. If the routine came back before delivery
            // this would stay false, and the loop above would not end normally.
            resumedDone = request.IsDone;
        }
    }

    [Fact]
    public void AfterGlobalDestroyCompletionsNeverArriveButReleaseStillFreesTasks()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("b.bundle", w.WriteBundle("b.bundle", ("a.txt", "x")));
        var request = w.G.RequestMgr.CreateAssetRequest(TaskWorld.Asset("a.txt", bundle));
        request.Start();
        w.RunUntil(() => request.IsDone);

        // The first request completed before this and still holds its bundle; the late one is
        // created after it.
        w.G.Destroy();
        var lateEntry = TaskWorld.Asset("a.txt", bundle);
        var late = w.G.RequestMgr.CreateAssetRequest(lateEntry);
        late.Start();
        // The late request's task still loads to its end. Only the delivery is gone, so the wait
        // must watch the task, as the request's IsDone stays false.
        w.RunUntil(() => w.G.AsyncTaskMgr.FindRequest(lateEntry)!.IsDone);
        w.Host.Step(5);

        Assert.False(late.IsDone);
        // Releasing remains the callers' duty after the global destroy: the count and the loaded
        // bundles reach zero only once both requests have let go.
        late.Release();
        request.Release();
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
