using System.Numerics;
using Versecraft.Engine.Animation;
using Xunit;
using static Versecraft.Engine.Tests.Animation.StateMachineFixtures;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Animation;

public class AnimatorComponentTests
{
    public sealed class EventProbe : Component
    {
        public readonly List<string> Calls = [];

        [AnimationEvent]
        public void SetNextImage() => Calls.Add("SetNextImage");

        [AnimationEvent]
        private void WithInt(int value) => Calls.Add($"int {value}");

        [AnimationEvent]
        public void WithFloat(float value) => Calls.Add($"float {value}");

        [AnimationEvent]
        public void WithString(string value) => Calls.Add($"string {value}");

        [AnimationEvent]
        public void Throws() => throw new InvalidOperationException("boom");

        // Public but not marked: an event naming it must not reach it.
        public void Unmarked() => Calls.Add("Unmarked");
    }

    private static AnimatorControllerDef TitleController(params ClipEventDef[] events) => new()
    {
        Name = "title",
        Parameters = [new ParameterDef { Name = "Lyric 1" }],
        Clips =
        [
            new AnimationClipDef
            {
                Name = "in",
                Length = 1f,
                Curves =
                [
                    new CurveDef { Path = "Title", Component = "RectTransform", Property = "anchoredPosition.x", Keys = [new KeyDef { Time = 0, Value = -100 }, new KeyDef { Time = 1, Value = 100 }] },
                    new CurveDef { Path = "Title", Component = "Transform", Property = "localEulerAngles.z", Keys = [new KeyDef { Time = 0, Value = 0 }, new KeyDef { Time = 1, Value = 90 }] },
                    new CurveDef { Path = "Title/Spark", Component = "SceneObject", Property = "active", Keys = [new KeyDef { Time = 0, Value = 0, Interpolation = KeyInterpolation.Step }, new KeyDef { Time = 0.5f, Value = 1 }] },
                    new CurveDef { Path = "Missing/Child", Component = "Transform", Property = "localScale.x", Keys = [new KeyDef { Time = 0, Value = 3 }] },
                ],
                Events = events,
            },
            Clip("out", 1f, new CurveDef { Path = "Title", Component = "Transform", Property = "localScale.y", Keys = [new KeyDef { Time = 0, Value = 2 }] }),
        ],
        Layers = [new LayerDef { States = [State("0", "in"), State("Final Out", "out")], Transitions = [OnBool("0", "Final Out", "Lyric 1")] }],
    };

    private static (SceneObject Root, SceneObject Title, SceneObject Spark, Animator Animator) Build(HeadlessHost t, AnimatorControllerDef def)
    {
        var root = new SceneObject("Layout", ui: true);
        var title = new SceneObject("Title", ui: true);
        title.SetParent(root);
        var spark = new SceneObject("Spark");
        spark.SetParent(title);
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromDef(def);
        root.AddComponent<EventProbe>();
        t.Scene.AddRoot(root);
        return (root, title, spark, animator);
    }

    [Fact]
    public void Clip_MovesRectRotationAndActiveFlag_OfObjectsInTheTree()
    {
        using var t = new HeadlessHost();
        var (_, title, spark, _) = Build(t, TitleController());
        t.Step(1);
        Assert.Equal(-100f, title.RectTransform!.AnchoredPosition.X, 3);
        Assert.False(spark.ActiveSelf);

        t.Step(15); // state time 15/30 s
        Assert.Equal(0f, title.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(45f, title.Transform.LocalEulerAngles.Z, 2);
        Assert.True(spark.ActiveSelf);
    }

    [Fact]
    public void SetBool_MovesToTheNextState_AndPlayRestartsFromTheStart()
    {
        using var t = new HeadlessHost();
        var (_, title, _, animator) = Build(t, TitleController());
        t.Step(10);
        animator.SetBool("Lyric 1", true);
        Assert.True(animator.GetBool("Lyric 1"));
        t.Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Final Out"));
        Assert.Equal(2f, title.Transform.LocalScale.Y);

        animator.SetBool("Lyric 1", false);
        Assert.True(animator.Play("0"));
        t.Step(1);
        Assert.Equal(-100f, title.RectTransform!.AnchoredPosition.X, 3);
        Assert.False(animator.Play("no such state"));
    }

    [Fact]
    public void Events_CallOnlyMarkedMethods_WithTheirArgument()
    {
        using var t = new HeadlessHost();
        var (root, _, _, _) = Build(t, TitleController(
            new ClipEventDef { Time = 0f, Function = "SetNextImage" },
            new ClipEventDef { Time = 0.2f, Function = "WithInt", IntParameter = 7 },
            new ClipEventDef { Time = 0.3f, Function = "WithFloat", FloatParameter = 0.5f },
            new ClipEventDef { Time = 0.4f, Function = "WithString", StringParameter = "hi" },
            new ClipEventDef { Time = 0.5f, Function = "Unmarked" },
            new ClipEventDef { Time = 0.6f, Function = "ToString" }));
        t.Step(31);
        Assert.Equal(["SetNextImage", "int 7", "float 0.5", "string hi"], root.GetComponent<EventProbe>()!.Calls);
    }

    [Fact]
    public void FailingEvent_IsReported_AndTheAnimatorGoesOn()
    {
        var t = new EngineHost(new FixedStepClock(30));
        try
        {
            var root = new SceneObject("Layout", ui: true);
            new SceneObject("Title", ui: true).SetParent(root);
            var animator = root.AddComponent<Animator>();
            animator.Controller = AnimatorController.FromDef(TitleController(new ClipEventDef { Time = 0.1f, Function = "Throws" }, new ClipEventDef { Time = 0.2f, Function = "SetNextImage" }));
            var probe = root.AddComponent<EventProbe>();
            t.Scenes.Active.AddRoot(root);
            for (int i = 0; i < 10; i++) t.RunFrame();
            Assert.Equal(["SetNextImage"], probe.Calls);
            Assert.Equal(0.3, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        }
        finally
        {
            t.Dispose();
        }
    }

    [Fact]
    public void TimeScaleZero_FreezesTheAnimator()
    {
        using var t = new HeadlessHost();
        var (_, title, _, animator) = Build(t, TitleController());
        t.Step(10);
        float x = title.RectTransform!.AnchoredPosition.X;
        t.Engine.TimeScale = 0f;
        t.Step(20);
        Assert.Equal(x, title.RectTransform.AnchoredPosition.X);
        t.Engine.TimeScale = 1f;
        t.Step(1);
        Assert.True(title.RectTransform.AnchoredPosition.X > x, $"x={title.RectTransform.AnchoredPosition.X} before={x}");
        Assert.Equal(10.0 / 30.0, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Reactivating_RestartsFromTheDefaultState_UnlessKeptOnDisable()
    {
        using var t = new HeadlessHost();
        var (root, _, _, animator) = Build(t, TitleController());
        animator.SetBool("Lyric 1", true);
        t.Step(5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Final Out"));

        root.SetActive(false);
        t.Step(2);
        root.SetActive(true);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("0"));
        Assert.False(animator.GetBool("Lyric 1"));

        animator.KeepStateOnDisable = true;
        animator.SetBool("Lyric 1", true);
        t.Step(2);
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Final Out"));
    }

    [Fact]
    public void Instantiate_SharesTheController_ButNotTheState()
    {
        using var t = new HeadlessHost();
        var (root, _, _, animator) = Build(t, TitleController());
        var copy = t.Engine.Instantiate(root);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.Same(animator.Controller, copyAnimator.Controller);

        copyAnimator.SetBool("Lyric 1", true);
        t.Step(2);
        Assert.True(copyAnimator.GetCurrentStateInfo(0).IsName("Final Out"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("0"));
        Assert.Equal(2f, copy.FindChild("Title")!.Transform.LocalScale.Y);
        Assert.Equal(1f, root.FindChild("Title")!.Transform.LocalScale.Y);
    }

    [Fact]
    public void FourLayerMotion_OnTheComponent_DrivesEachLayersOwnProperty()
    {
        using var t = new HeadlessHost();
        var obj = new SceneObject("Motion");
        var animator = obj.AddComponent<Animator>();
        string[] states = ["Motion", "Motion", "Round_Right", "Round_Left"];
        string[] properties = ["localPosition.x", "localPosition.y", "localEulerAngles.z", "localScale.x"];
        animator.Controller = AnimatorController.FromDef(new AnimatorControllerDef
        {
            Clips = Enumerable.Range(0, 4).Select(i => Clip($"c{i}", 1f, new CurveDef
            {
                Path = "", Component = "Transform", Property = properties[i],
                Keys = [new KeyDef { Time = 0, Value = 1 }, new KeyDef { Time = 1, Value = 31 }],
            })).ToArray(),
            Layers = Enumerable.Range(0, 4).Select(i => new LayerDef
            {
                Name = $"L{i}", DefaultState = "Off", States = [State("Off"), State(states[i], $"c{i}", loop: true)],
            }).ToArray(),
        });
        t.Scene.AddRoot(obj);
        t.Step(1);
        for (int l = 0; l < 4; l++) animator.Play(states[l], l);
        t.Step(11); // each layer's state time: 10 frames
        animator.Play("Off", 1);
        animator.Play("Round_Left", 3);
        t.Step(6);

        // Values run 1 + 30 × state time: layers 0 and 2 at 16/30 s, layer 1 held at 10/30 s, layer 3 restarted 5 frames ago.
        var tr = obj.Transform;
        Assert.Equal(17f, tr.LocalPosition.X, 3);
        Assert.Equal(11f, tr.LocalPosition.Y, 3);
        Assert.Equal(17f, tr.LocalEulerAngles.Z, 2);
        Assert.Equal(6f, tr.LocalScale.X, 3);
    }

    [Fact]
    public void UnknownParameter_IsIgnored_AndReadsFalse()
    {
        using var t = new HeadlessHost();
        var (_, _, _, animator) = Build(t, TitleController());
        animator.SetBool("Lyric 9", true);
        Assert.False(animator.GetBool("Lyric 9"));
        t.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("0"));
    }

    [Fact]
    public void RegisteredBinder_AnimatesAComponentOfAnotherSubsystem()
    {
        AnimationBinders.Register<FillProbe>("fillAmount", f => f.Fill, (f, v) => f.Fill = v);
        using var t = new HeadlessHost();
        var obj = new SceneObject("Bar");
        var fill = obj.AddComponent<FillProbe>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromDef(new AnimatorControllerDef
        {
            Clips = [Clip("f", 1f, new CurveDef { Path = "", Component = "FillProbe", Property = "fillAmount", Keys = [new KeyDef { Time = 0, Value = 0, Interpolation = KeyInterpolation.Smooth }, new KeyDef { Time = 1, Value = 1 }] })],
            Layers = [new LayerDef { States = [State("S", "f")] }],
        });
        t.Scene.AddRoot(obj);
        t.Step(16);
        Assert.Equal(0.5f, fill.Fill, 3);
        Assert.True(AnimationBinders.IsRegistered("FillProbe", "fillAmount"));
    }

    public sealed class FillProbe : Component
    {
        public float Fill;
    }
}
