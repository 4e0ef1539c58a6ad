/*
 * Exercises PreLoader's coroutine loads of instances, raw templates and audio clips, and its
 * component lookup. Tests hand RunLoad a function that builds the load routine and calls the given
 * action from the load's callback; without that call RunLoad fails its check that the callback
 * ran. RunLoad drives the host until the routine ends and measures the delay against a plain load
 * started beside it. Tests that need a successful panel load call RegisterPanel first.
 */
using System.Collections;
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Audio;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class PreLoaderTests
{
    private const string Missing = "Prefabs/UI/Nothing Here";

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Runs a load routine to its end and returns the physics steps from the moment the asset is
    /// loaded (a plain load started alongside is done) to the callback.
    /// </summary>
    private static long RunLoad(Host host, Func<Action, IEnumerator> load)
    {
        // The twin asks for the missing path whatever the load under test asks for; it only marks
        // when a plain request started at the same moment is done.
        var twin = host.Resources.LoadAsync<object>(Missing);
        // -1 means not reached. A step count is never negative, so the checks below can tell a
        // callback that never ran from one at step 0.
        long loadedAt = -1, atCallback = -1;
        host.StartRoutine(WhenDone(twin, () => loadedAt = host.Clock.PhysicsStepCount));
        var routine = host.StartRoutine(load(() => atCallback = host.Clock.PhysicsStepCount));
        Assert.True(host.RunUntil(() => !routine.IsRunning, 2));
        Assert.True(atCallback >= 0, "the callback ran");
        Assert.True(loadedAt >= 0, "the load completed");
        // With the twin seen done at step 7 and the callback at step 8 the result is 1, the least
        // the timing tests accept.
        return atCallback - loadedAt;
    }

    /// <summary>
    /// Polls once per physics step, so the action runs on the first step that sees the request
    /// done, or without any wait if it is done at the start.
    /// </summary>
    private static IEnumerator WhenDone(ResourceRequest request, Action done)
    {
        while (!request.IsDone) yield return Wait.PhysicsStep;
        done();
    }

    /// <summary>
    /// The marker component and the local position (1, 2, 3) let a test recognise a copy of this
    /// template and see whether loading disturbed it.
    /// </summary>
    private static Template RegisterPanel(Host host, bool activeInTemplate = true) =>
        host.Templates.Register("Prefabs/UI/Panel", () =>
        {
            var root = new SceneObject("Panel");
            root.AddComponent<Marker>();
            root.Transform.LocalPosition = new Vector3(1, 2, 3);
            root.SetActive(activeInTemplate);
            return root;
        });

    public static TheoryData<string> Kinds => ["instance", "raw", "audio"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MissingPath_CallsBackWithNone_APhysicsStepAfterTheLoad_AndWarns(string kind)
    {
        using var host = HeadlessHost.ForTests();
        // A clip source that knows no path, so the audio case also ends with nothing found.
        host.Resources.Register<AudioClip>(_ => null);
        MDL.isDebugBuild = true;
        // Starts as something other than null, so the null check below proves that the callback
        // handed over null.
        object? got = "untouched";
        long steps = RunLoad(host, done => kind switch
        {
            "instance" => PreLoader.Load(Missing, o => { got = o; done(); }),
            "raw" => PreLoader.LoadRaw(Missing, t => { got = t; done(); }),
            _ => PreLoader.LoadAudio(Missing, c => { got = c; done(); }),
        });

        Assert.Null(got);
        Assert.True(steps >= 1, "a physics step passes between the load and the callback");
        Assert.True(host.Log.Contains(LogLevel.Warning, "This Path: " + Missing + " may not be found, therefore return null"));
        Assert.Empty(host.RootObjects);
    }

    [Fact]
    public void MissingPath_WarningIsSilent_WithoutTheDebugSwitch()
    {
        using var host = HeadlessHost.ForTests();
        bool called = false;
        // The trailing false is the active flag; with no instance made there is nothing to
        // deactivate, and the callback must still run.
        RunLoad(host, done => PreLoader.Load(Missing, _ => { called = true; done(); }, false));
        Assert.True(called);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void LoadUnderParent_Inactive_CallbackSeesTheTemplateState_ThenTheInstanceIsDeactivated()
    {
        using var host = HeadlessHost.ForTests();
        RegisterPanel(host);
        var canvas = new SceneObject("Canvas");
        canvas.Transform.Position = new Vector3(10, 0, 0);
        SceneObject? instance = null;
        bool activeInCallback = false;

        long steps = RunLoad(host, done => PreLoader.Load("Prefabs/UI/Panel", o =>
        {
            instance = o;
            // Read inside the callback, because the load switches the instance off only after the
            // callback returns.
            activeInCallback = o!.ActiveSelf;
            done();
        }, canvas.Transform, false));

        Assert.True(steps >= 1, "a physics step passes between the load and the callback");
        Assert.NotNull(instance);
        Assert.True(activeInCallback);
        Assert.False(instance!.ActiveSelf);
        Assert.Same(canvas.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), instance.Transform.LocalPosition);
        // The canvas at x 10 plus the panel's local x of 1 gives 11. Parenting that kept the world
        // position would leave x at 1.
        Assert.Equal(new Vector3(11, 2, 3), instance.Transform.Position);
        Assert.NotNull(PreLoader.Get<Marker>(instance));
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void ActiveState_IsLeftAsTemplated_UnlessGiven(bool templateActive, bool? active, bool expected)
    {
        using var host = HeadlessHost.ForTests();
        RegisterPanel(host, templateActive);
        SceneObject? instance = null;
        RunLoad(host, done =>
        {
            Action<SceneObject?> act = o => { instance = o; done(); };
            // A null active leaves the argument out altogether, so the instance has to keep the
            // state its template was built with.
            return active is { } on ? PreLoader.Load("Prefabs/UI/Panel", act, on) : PreLoader.Load("Prefabs/UI/Panel", act);
        });

        Assert.Equal(expected, instance!.ActiveSelf);
        Assert.Null(instance.Transform.Parent);
    }

    [Fact]
    public void LoadRaw_HandsTheTemplateItself_AndCreatesNothing()
    {
        using var host = HeadlessHost.ForTests();
        var template = RegisterPanel(host);
        Template? got = null;
        RunLoad(host, done => PreLoader.LoadRaw("Prefabs/UI/Panel", t => { got = t; done(); }));
        Assert.Same(template, got);
        Assert.Empty(host.RootObjects);
    }

    [Fact]
    public void LoadAudio_HandsTheClip()
    {
        using var host = HeadlessHost.ForTests();
        var clip = new AudioClip("Accept", "Audio/SFX/Accept.mp3", 0.4, streamed: false);
        // Answers only to the path without an extension, so the test also fixes that SFX_PATH plus
        // the file name of ACCEPT gives exactly this text.
        host.Resources.Register<AudioClip>(path => path == "Audio/SFX/Accept" ? clip : null);
        AudioClip? got = null;
        long steps = RunLoad(host, done => PreLoader.LoadAudio(Const.SFX_PATH + Const.SfxFileName(SFX.ACCEPT), c => { got = c; done(); }));
        Assert.Same(clip, got);
        Assert.True(steps >= 1, "a physics step passes between the load and the callback");
    }

    [Fact]
    public void Get_GivesTheComponentOrNone()
    {
        using var host = HeadlessHost.ForTests();
        var with = new SceneObject("with");
        var marker = with.AddComponent<Marker>();
        Assert.Same(marker, PreLoader.Get<Marker>(with));
        Assert.Null(PreLoader.Get<Marker>(new SceneObject("without")));
        Assert.Null(PreLoader.Get<Marker>(null));
    }
}
