/*
 * Drives the host panel in a headless engine with a renderer that draws nothing, and checks the
 * messages it sends and how it answers host calls. Most tests record engine messages, create the
 * panel, step frames, act through a button, a scripted pointer or a JSON script, step again and
 * read the record. Steps between an action and its check matter, because the panel, layout and
 * input do their work in frames. Host calls go the other way: DesktopHostApp.Call switches the
 * footer or opens the text field. The toast test uses its own view without the panel.
 */
using System.Numerics;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>
/// Shared helpers: TapOn makes script lines from an object's place, Play runs such lines to their
/// end, and PanelWithEditor builds a panel joined to its input system.
/// </summary>
public sealed class HostPanelTests
{
    [Fact]
    public void HostApp_TurnsTheFooterOffBetweenDisableAndEnable_AndKeepsTheLog()
    {
        var app = new DesktopHostApp();
        Assert.True(app.FooterEnabled);
        app.Call("DisableFooter", " ");
        Assert.False(app.FooterEnabled);
        app.Call("EnableFooter", " ");
        Assert.True(app.FooterEnabled);
        Assert.Equal(new[] { "DisableFooter(\" \")", "EnableFooter(\" \")" }, app.LogLines);
        // Two lines are already in the log, so this makes twelve calls more than it can hold. The
        // count staying at LogCapacity shows that the log is bounded.
        for (int i = 0; i < DesktopHostApp.LogCapacity + 10; i++)
        {
            app.Call("LoadVideo");
        }
        Assert.Equal(DesktopHostApp.LogCapacity, app.LogLines.Count);
    }

    [Fact]
    public void PanelButtons_SendHostMessages_AndAreOffWhileContentLoads()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        using var sent = host.Engine.Messages.Record();
        // Pictures behind the lyrics: the sliders can act.
        host.Create("ExportController").AddComponent<ExportController>().IsSelectedWallpaper = true;
        var panel = HostPanel.Create(host.Engine, app);
        host.Step();
        var landscape = host.Engine.Find("Landscape")!.GetComponent<Button>()!;
        Assert.True(landscape.Press());
        host.Step();
        Assert.Equal(new[] { "PreviewLoader 1" }, sent.To("VideoSizeSelector"));

        // Sliders on inactive objects are included, so the check is not limited to what is
        // showing. The NotEmpty check matters because Assert.All passes on an empty list.
        var sliders = panel.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true);
        Assert.NotEmpty(sliders);

        // The call alone is not enough: the buttons and sliders are read after a further frame, in
        // which the panel takes over the new state. Press then returns false instead of sending.
        app.Call("DisableFooter", " ");
        host.Step();
        Assert.False(landscape.Press());
        Assert.All(sliders, s => Assert.False(s.Interactable));
        app.Call("EnableFooter", " ");
        host.Step();
        Assert.True(landscape.Interactable);
        Assert.All(sliders, s => Assert.True(s.Interactable));
        Assert.NotNull(panel.Texture);
    }

    [Fact]
    public void PanelPointer_PressesTheButtonUnderIt()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        using var sent = host.Engine.Messages.Record();
        HostPanel.Create(host.Engine, app);
        var input = new ScriptedInput();
        var system = new InputSystem(input, HostPanel.PanelInputFilter, static _ => HostPanel.Height);
        host.Engine.AddSystem(system);
        host.Step();
        var button = host.Engine.Find("480p")!;
        // Corners 0 and 2 lie opposite each other, so half their sum is the middle of the button.
        Span<Vector3> c = stackalloc Vector3[4];
        button.RectTransform!.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        // World y grows upwards and pointer y downwards, hence the subtraction: a centre 100 above
        // the bottom edge becomes Height - 100.
        input.Pointer = new Vector2(centre.X, HostPanel.Height - centre.Y);
        // Press and release each get a frame of their own. If both were set before one step, only
        // the released state would be left to read and there would be no click.
        input.PrimaryDown = true;
        host.Step();
        input.PrimaryDown = false;
        host.Step();
        host.Step();
        Assert.Equal(new[] { "SelectQuality 480" }, sent.To("SettingController"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(1.5f)]
    public void ThePanelAtADisplaysScale_DrawsSizesAndFontsThatManyPixelsAUnit_AndTakesAScriptsPointsInUnits(float scale)
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        using var sent = host.Engine.Messages.Record();
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp(), scale: scale);
        int height = panel.Texture!.Height;
        // ScriptScale lets the input system turn script points, given in panel units, into texture
        // pixels. The height function must give the scaled height, since the vertical flip happens
        // in pixels.
        host.Engine.AddSystem(new InputSystem(new ScriptedInput(), HostPanel.PanelInputFilter, _ => height, HostPanel.InputTarget) { ScriptScale = panel.Scale });
        host.Step();

        Assert.Equal(((int)(HostPanel.TextureWidth * scale), (int)(HostPanel.Height * scale)), (panel.Texture.Width, panel.Texture.Height));
        Assert.Equal(scale, panel.PanelCanvas!.ScaleFactor, 3);
        // "480p" is one of five buttons across a row of 372 units: 68 units wide, 40 high, its label 17 units.
        Span<Vector3> c = stackalloc Vector3[4];
        var button = host.Engine.Find("480p")!;
        button.RectTransform!.GetWorldCorners(c);
        // Five buttons of 68 units take 340 of the 372, which leaves 32 for the gaps. At scale 1.5
        // the button must measure 102 by 60 pixels.
        Assert.Equal((68 * scale, 40 * scale), (c[2].X - c[0].X, c[2].Y - c[0].Y));
        var label = button.GetComponentInChildren<Text>()!;
        label.RectTransform!.GetWorldCorners(c);
        // World width over the label's own width gives the scale: the label is still laid out in
        // units, and only its drawn size grows.
        Assert.Equal(scale, (c[2].X - c[0].X) / label.RectTransform.Rect.Width, 3);

        // A script clicks at the button's place in panel units, whatever the scale.
        Play(host, "scaled.jsonl", TapOn(button, scale));
        Assert.Equal(["SelectQuality 480"], sent.To("SettingController"));
    }

    /// <summary>Script lines of a tap on the middle of <paramref name="target"/>, in the units of a panel at <paramref name="scale"/>.</summary>
    private static string[] TapOn(SceneObject target, float scale = 1)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        target.RectTransform!.GetWorldCorners(c);
        // Dividing by the scale brings pixels back to units before the flip, which uses the
        // unscaled Height. At scale 2 a centre at pixel 300 becomes unit 150. The cast then drops
        // the fraction, which moves the point by less than one unit.
        var centre = (c[0] + c[2]) / 2 / scale;
        int x = (int)centre.X, y = (int)(HostPanel.Height - centre.Y);
        return
        [
            $$"""{"pointer": "down", "x": {{x}}, "y": {{y}}, "target": "panel"}""",
            $$"""{"pointer": "up", "x": {{x}}, "y": {{y}}, "target": "panel"}""",
        ];
    }

    /// <summary>Plays script lines to their end, then two frames for what they sent; none may be refused.</summary>
    private static void Play(HeadlessHost host, string name, string[] lines)
    {
        // The script joins the engine as a system, so its lines are played by the frames stepped
        // here. Problems is read only after the last frame, so that lines refused late are caught
        // too.
        var script = ScriptHost.Parse(name, lines);
        host.Engine.AddSystem(script);
        host.StepUntil(() => script.IsFinished, 30);
        host.Step(2);
        Assert.Empty(script.Problems);
    }

    [Fact]
    public void HoldingAMotionButton_StartsABarOnPress_AndEndsItOnRelease()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        using var sent = host.Engine.Messages.Record();
        // Reads the record afresh on each call, so the same function serves before and after the
        // release. Messages to other receivers are left out, and an argument is added only when
        // there is one.
        List<string> Got() => sent.Messages.Where(m => m.Receiver is "TimeLineManager" or "SelectVideo")
            .Select(m => m.Argument.Length == 0 ? m.Method : m.Method + " " + m.Argument).ToList();
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp());
        var input = new ScriptedInput();
        host.Engine.AddSystem(new InputSystem(input, HostPanel.PanelInputFilter, static _ => HostPanel.Height));
        host.Step();
        // The motion buttons are on the page with index 2. The step after the switch has to come
        // before the corners are read, so that the page is laid out.
        panel.ShowPage(2);
        host.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        host.Engine.Find("Hold slow")!.RectTransform!.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        input.Pointer = new Vector2(centre.X, HostPanel.Height - centre.Y);
        input.PrimaryDown = true;
        // The button is held for three frames, yet the three messages must appear once: the press
        // starts the motion and holding does not repeat it.
        host.Step(3);
        Assert.Equal(["MotionApplyOnLongClick true", "SlowFastMotion 0.5", "SlowFastMotionGenerate"], Got());

        input.PrimaryDown = false;
        host.Step(2);
        Assert.Equal("MotionClickUp", Got()[^1]);
        // Three messages from the press and one from the release; a fourth alone shows that the
        // release sends nothing else to these receivers.
        Assert.Equal(4, Got().Count);
    }

    /// <summary>The panel with its own scripted input, and a record of the messages it sends.</summary>
    private static (DesktopHostApp App, HostMessageRecord Sent, HostPanel Panel, InputSystem Input) PanelWithEditor(HeadlessHost host)
    {
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var receiver = host.Engine.Messages.Record();
        var panel = HostPanel.Create(host.Engine, app);
        var system = new InputSystem(new ScriptedInput(), HostPanel.PanelInputFilter, static _ => HostPanel.Height, HostPanel.InputTarget);
        host.Engine.AddSystem(system);
        // The panel needs its input system to give the text field keyboard focus; without this
        // link FocusedField would not follow a field that the panel opens by itself.
        panel.PanelInput = system;
        host.Step();
        return (app, receiver, panel, system);
    }

    [Fact]
    public void PanelTextField_TakesAScriptsClickAndTyping_AndEnterSendsTheTextAsTheHostsEditorDoes()
    {
        using var host = new HeadlessHost();
        var (app, messages, panel, system) = PanelWithEditor(host);
        using var _messages = messages;
        // Empty and unfocused, the field says what it is for.
        Assert.Equal(panel.OverlayText!.Placeholder, panel.OverlayText.Label!.Text);
        // Typing gives Good "night" with both quotes, and Backspace removes the closing one. The
        // quote that stays must be escaped in the JSON sent, which the parse below proves.
        Play(host, "panel.jsonl",
        [
            .. TapOn(panel.OverlayText.SceneObject),
            """{"type": "Good \"night\"", "target": "panel"}""",
            """{"key": "Backspace", "target": "panel"}""",
            """{"key": "Enter", "target": "panel"}""",
        ]);

        using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(messages.Arguments("SelectText", "EditText")));
        var sent = json.RootElement;
        // The message must be a record with empty Bdate and Bmonth and the text as the single
        // entry of data, the same shape that GoToTextEdit receives.
        Assert.Equal(("", "", "Good \"night"), (sent.GetProperty("Bdate").GetString(), sent.GetProperty("Bmonth").GetString(),
            Assert.Single(sent.GetProperty("data").EnumerateArray().ToArray()).GetString()));
        Assert.False(panel.OverlayText.IsFocused);
        Assert.Contains(app.LogLines, l => l.Contains("Overlay text: Good \"night", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Enter", "Your words!")]
    [InlineData("Escape", null)]
    public void GoToTextEdit_OpensTheFieldWithTheOverlaysText_EnterSendsTheEditAndEscapeSendsNothing(string key, string? sent)
    {
        using var host = new HeadlessHost();
        var (app, messages, panel, system) = PanelWithEditor(host);
        using var _messages = messages;

        // The module asks to edit the selected overlay: the host call opens the editor, focused, with its text.
        app.Call("GoToTextEdit", """{"Bdate":"","Bmonth":"","data":["Your words"]}""");
        Assert.Equal("Your words", panel.OverlayText!.Text);
        Assert.True(panel.OverlayText.IsFocused);
        Assert.Same(panel.OverlayText, system.FocusedField);
        // The field is not clicked first, so the typing arrives only because the host call gave it
        // focus. The "!" lands after the existing text, giving "Your words!". Escape drops that
        // edit and also ends the focus.
        Play(host, "edit.jsonl",
        [
            """{"type": "!", "target": "panel"}""",
            $$"""{"key": "{{key}}", "target": "panel"}""",
        ]);

        Assert.False(panel.OverlayText.IsFocused);
        if (sent is null)
        {
            Assert.Empty(messages.Arguments("SelectText", "EditText"));
        }
        else
        {
            using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(messages.Arguments("SelectText", "EditText")));
            Assert.Equal(sent, Assert.Single(json.RootElement.GetProperty("data").EnumerateArray().ToArray()).GetString());
        }
    }

    [Fact]
    public void GoToTextEdit_WithARecordThatDoesNotRead_OpensAnEmptyField()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var panel = HostPanel.Create(host.Engine, app);
        host.Step();

        // A record that cannot be parsed must not throw out of the host call: the field still
        // opens, empty and focused, and the log says why. No input system is attached here, so
        // focus on the field does not depend on one.
        app.Call("GoToTextEdit", "{not json");

        Assert.Equal("", panel.OverlayText!.Text);
        Assert.True(panel.OverlayText.IsFocused);
        Assert.Contains(app.LogLines, l => l.Contains("does not read", StringComparison.Ordinal));
    }

    [Fact]
    public void Toasts_ShowForAboutTwoSeconds_OneAfterAnother()
    {
        using var host = new HeadlessHost();
        var app = new DesktopHostApp();
        var view = ToastView.Create(host.Engine, app);
        app.ShowShortToast("Saved");
        app.ShowShortToast("Second");
        host.Step();
        Assert.Equal("Saved", view.Showing);
        // The steps put the change between 1.9 and 2.1 seconds. The second toast waits in the
        // queue and gets a full turn of its own, which is over 2.1 seconds later.
        host.StepSeconds(1.9);
        Assert.Equal("Saved", view.Showing);
        host.StepSeconds(0.2);
        Assert.Equal("Second", view.Showing);
        host.StepSeconds(2.1);
        Assert.Null(view.Showing);
    }
}
