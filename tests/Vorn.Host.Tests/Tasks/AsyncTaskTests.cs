/*
 * Follows single tasks through their life: pending, running, succeeded or failed, and destroyed.
 * Holders keep a task alive with Retain and Release, and what the last release does depends on the
 * status at that moment. The manager maps an entry to its task and forgets the task when it is
 * destroyed. Most tests take a ManualTask from NewTask, finish it by hand and compare the recorded
 * events with the journal of the TaskWorld.
 */
using System.Collections;
using Core;
using Streaming;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Tasks;

public sealed class AsyncTaskTests
{
    /// <summary>
    /// A holder needs nothing but a debug name, so the instance itself is what the tests retain and
    /// release.
    /// </summary>
    private sealed class Holder(string name) : IAsyncTaskHandle
    {
        public string DebugName => name;
    }

    /// <summary>
    /// The returned task has no holder yet. A test that wants to see a completion must retain it
    /// first, because an unheld task is destroyed when it completes. The completion event is
    /// recorded together with the status seen at that time.
    /// </summary>
    private static (ManualTask Task, List<string> Events) NewTask(TaskWorld w, string key = "a")
    {
        var task = (ManualTask)w.G.AsyncTaskMgr.FindOrCreateRequest(w.Manual(key));
        var events = new List<string>();
        task.EventStarted += _ => events.Add("started");
        task.EventCompleted += t => events.Add("completed " + t.Status);
        task.EventDestroyed += _ => events.Add("destroyed");
        return (task, events);
    }

    /// <summary>
    /// With no holder there is nobody to use a result, so Complete goes straight to destruction.
    /// The completed event is skipped and the status reads Pending afterwards, not Succeeded.
    /// </summary>
    [Fact]
    public void ATaskCompletedWhileNobodyHoldsItIsDestroyedWithoutCompletionCallbacks()
    {
        using var w = new TaskWorld();
        var (task, events) = NewTask(w);

        task.Start();
        task.Complete();

        Assert.Equal(["started", "destroyed"], events);
        Assert.False(task.IsValid);
        Assert.Equal(AsyncTaskStatus.Pending, task.Status);
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
        Assert.Equal(["start a", "destroy a"], w.Journal);
    }

    [Fact]
    public void ReleasingTheLastHandleOfARunningTaskLetsItRunUntilItsCompletionDestroysIt()
    {
        using var w = new TaskWorld();
        var (task, events) = NewTask(w);
        var holder = new Holder("h");
        task.Retain(holder);
        task.Start();

        // Work that has begun is not cut off by the last release. The task stays valid and can
        // still be found through the manager, so a new holder could pick it up before it
        // completes.
        task.Release(holder);

        Assert.True(task.IsValid);
        Assert.Equal(AsyncTaskStatus.Running, task.Status);
        Assert.Same(task, w.G.AsyncTaskMgr.FindRequest(task.ManifestData));

        task.Complete();

        // The release left no holder, so this completion ends like that of a task never held:
        // destroyed, with no completed event.
        Assert.Equal(["started", "destroyed"], events);
        Assert.False(task.IsValid);
        Assert.Null(w.G.AsyncTaskMgr.FindRequest(task.ManifestData));
    }

    [Fact]
    public void ReleasingTheLastHandleOfAPendingTaskDestroysItAtOnce()
    {
        using var w = new TaskWorld();
        var (task, events) = NewTask(w);
        var holder = new Holder("h");
        task.Retain(holder);

        task.Release(holder);

        // The task never started, so there is no work to wait for and the release destroys it on
        // the spot.
        Assert.Equal(["destroyed"], events);
        Assert.False(task.IsValid);
        Assert.Equal(["destroy a"], w.Journal);
    }

    /// <summary>
    /// Retains are counted even for the same holder: after two retains, one release leaves one
    /// handle and a valid task. The second release destroys it at once because it is already done,
    /// whether it succeeded or failed.
    /// </summary>
    [Theory]
    [InlineData(true, AsyncTaskStatus.Succeeded)]
    [InlineData(false, AsyncTaskStatus.Failed)]
    public void AHandleRetainedTwiceMustBeReleasedTwiceAndDoneTasksAreDestroyedByTheLastRelease(bool isSucc, AsyncTaskStatus status)
    {
        using var w = new TaskWorld();
        var (task, events) = NewTask(w);
        var holder = new Holder("h");
        task.Retain(holder);
        task.Retain(holder);
        task.Start();
        Assert.Equal(0f, task.Progress);

        task.Complete(isSucc);

        Assert.Equal(status, task.Status);
        Assert.True(task.IsDone);
        // Progress reaches 1 on failure as well, so it tells that the task is over and not that it
        // worked.
        Assert.Equal(1f, task.Progress);
        task.Release(holder);
        Assert.True(task.IsValid);
        Assert.Single(task.Handles);
        task.Release(holder);
        Assert.False(task.IsValid);
        Assert.Equal(["started", "completed " + status, "destroyed"], events);
    }

    /// <summary>
    /// The event is raised while Complete runs and is not replayed for late subscribers. Code that
    /// may come late has to check IsDone before it subscribes.
    /// </summary>
    [Fact]
    public void ACallbackSubscribedAfterCompletionIsNeverCalled()
    {
        using var w = new TaskWorld();
        var (task, _) = NewTask(w);
        task.Retain(new Holder("h"));
        task.Start();
        task.Complete();
        var late = 0;

        task.EventCompleted += _ => late++;
        w.Host.Step(2);

        Assert.Equal(0, late);
    }

    [Fact]
    public void DestroyedTasksRefuseEveryOperation()
    {
        using var w = new TaskWorld();
        var (task, _) = NewTask(w);
        var holder = new Holder("h");
        task.Retain(holder);
        // Releasing the pending task's one handle destroys it, which is the state the calls below
        // need.
        task.Release(holder);

        foreach (var call in new Action[] { task.Start, task.Destroy, () => task.Retain(holder), () => task.Release(holder) })
        {
            var error = Assert.Throws<AssertionException>(call);
            Assert.Equal("[Streaming] ManualTask<a> Not Valid!", error.Message);
        }
    }

    /// <summary>
    /// The bundle task is named by its type and key, while the download task puts its whole data
    /// record into its debug name and keeps ToString short. The tests compare the full text, so
    /// changing a label or a field order breaks them.
    /// </summary>
    [Fact]
    public void DebugNamesAndTextForms()
    {
        using var w = new TaskWorld();
        var bundle = TaskWorld.LocalBundle("lua/lua_scripts.bundle", "/x/lua.pack", 1024);
        var download = TaskWorld.Download("b.bundle_Download", "http://h/b.bundle", "/p/b.bundle", "0123456789ABCDEF0123456789ABCDEF");

        var bundleTask = w.G.AsyncTaskMgr.FindOrCreateRequest(bundle);
        var downloadTask = w.G.AsyncTaskMgr.FindOrCreateRequest(download);

        Assert.Equal("LocalBundleAsyncTask<lua/lua_scripts.bundle>", bundleTask.DebugName);
        Assert.Equal("ManifestData(Key:lua/lua_scripts.bundle AsyncTaskType:LocalBundleAsyncTask AsyncTaskData:Streaming.LocalBundleAsyncTask+Data(AssetBundlePath:/x/lua.pack Offset:1024))", bundle.ToString());
        Assert.Equal("ManifestData(Key:b.bundle_Download AsyncTaskType:HttpDownloadAsyncTask AsyncTaskData:HttpDownloadRequest.Data(Url:http://h/b.bundle SavePath:/p/b.bundle MD5:0123456789ABCDEF0123456789ABCDEF))", download.ToString());
        Assert.Equal("HttpDownloadRequest(HttpDownloadRequest.Data(Url:http://h/b.bundle SavePath:/p/b.bundle MD5:0123456789ABCDEF0123456789ABCDEF))", downloadTask.DebugName);
        Assert.Equal("HttpDownloadRequest", downloadTask.ToString());
    }

    /// <summary>
    /// A missing record is caught by an assertion that names the expected type, while a record of
    /// another type fails in the cast.
    /// </summary>
    [Fact]
    public void AnEntryWithoutItsDataRecordRaisesTheAssertionAndAWrongRecordAnInvalidTypeError()
    {
        using var w = new TaskWorld();
        var missing = new ManifestData("a.bundle", typeof(LocalBundleAsyncTask));
        var wrong = new ManifestData("b.bundle", typeof(LocalBundleAsyncTask), null, new RemoteBundleAsyncTask.Data());

        var assertion = Assert.Throws<AssertionException>(() => w.G.AsyncTaskMgr.FindOrCreateRequest(missing));
        Assert.Throws<InvalidCastException>(() => w.G.AsyncTaskMgr.FindOrCreateRequest(wrong));

        Assert.Equal("[Streaming] LocalBundleAsyncTask<a.bundle> GetRequestData Failed! Target Type Is Streaming.LocalBundleAsyncTask+Data!", assertion.Message);
        // Both failures come before the task is stored, so the entries leave nothing behind in the
        // manager.
        Assert.Equal(0, w.G.AsyncTaskMgr.Count);
    }

    /// <summary>
    /// The two entries share the key same but are separate objects and get separate tasks, so
    /// lookup goes by the entry object and not by its key.
    /// </summary>
    [Fact]
    public void TheManagerKeepsOneTaskPerEntryByIdentityAndForgetsDestroyedOnes()
    {
        using var w = new TaskWorld();
        var a = w.Manual("same");
        var b = w.Manual("same");
        var manager = w.G.AsyncTaskMgr;

        var first = manager.FindOrCreateRequest(a);

        Assert.Same(first, manager.FindOrCreateRequest(a));
        Assert.NotSame(first, manager.FindOrCreateRequest(b));
        // A typed lookup casts the task it finds, so the wrong type throws; an entry without a
        // task gives null instead.
        Assert.Throws<InvalidCastException>(() => manager.FindRequest<AssetAsyncTask>(a));
        Assert.Null(manager.FindRequest<ManualTask>(w.Manual("other")));
        var holder = new Holder("h");
        first.Retain(holder);
        first.Release(holder);
        // The release destroyed the pending task and cleared its place, so the same entry now gets
        // a new one. Deleting the old task a second time is an assertion, not a silent no-op.
        Assert.NotSame(first, manager.FindOrCreateRequest(a));
        var error = Assert.Throws<AssertionException>(() => manager.DeleteRequest(first));
        Assert.Equal("[Streaming] DeleteRequest Failed! ManualTask<same> Not Exist!", error.Message);
    }

    [Fact]
    public void ARoutineWaitingOnATaskResumesOnceItIsDone()
    {
        using var w = new TaskWorld();
        var (task, _) = NewTask(w);
        task.Retain(new Holder("h"));
        task.Start();
        var resumed = false;
        CoroutineRunner.Instance.Run(Wait());
        w.Host.Step(3);
        Assert.False(resumed);

        // Completing as failed shows that the wait ends when the task is done, whatever the
        // result; a routine must look at the status itself.
        task.Complete(false);
        w.Host.Step(2);

        Assert.True(resumed);

        IEnumerator Wait()
        {
            yield return task;
            resumed = true;
        }
    }
}
