using System.Numerics;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Input;

public sealed class TextFieldTests
{
    private static (HeadlessHost Host, InputSystem System, TextField Field, UI.Text Label) Start(string text = "")
    {
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var system = InputSystem.Install(host.Engine, new ScriptedInput());
        var canvas = host.Create("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var box = host.Create("field", canvas, ui: true);
        box.RectTransform!.SizeDelta = new Vector2(400, 60);
        var label = host.Create("label", box, ui: true).AddComponent<UI.Text>();
        var field = box.AddComponent<TextField>();
        field.Placeholder = "Type here";
        field.Text = text;
        host.Step();
        return (host, system, field, label);
    }

    private static void Click(HeadlessHost host, InputSystem system, Vector2 at)
    {
        system.InjectPointer(PointerPhase.Down, at);
        system.InjectPointer(PointerPhase.Up, at);
        host.Step();
    }

    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>Steps of text entry: typed text, or a key name.</summary>
    [Theory]
    [InlineData("", "Hello|", "Hello")]
    [InlineData("ab", "abc|", "c")]
    [InlineData("", "ac|", "abc", "Left", "Backspace", "Right")]
    [InlineData("", "|bbc", "abc", "Home", "Delete", "Backspace", "Left", "b", "Home")]
    [InlineData("", "xay|", "a", "Home", "x", "End", "y")]
    [InlineData("", "one|two", "one\ntwo\t", "Left", "Left", "Left")]
    [InlineData("", "|", "Backspace", "Delete", "Left")]
    // Whole clusters: an emoji with its skin tone, a flag, a Hindi conjunct with its vowel sign.
    [InlineData("", "a|", "a👍🏽", "Backspace")]
    [InlineData("", "a|🇮🇳", "a🇮🇳", "Left", "Left", "Right")]
    [InlineData("", "न|", "नक्षि", "Backspace")]
    [InlineData("", "|क्षि", "नक्षि", "Home", "Delete")]
    public void TypingEditsAtTheCaret(string start, string shown, params string[] steps)
    {
        var (host, system, field, label) = Start(start);
        using (host)
        {
            Click(host, system, Centre);
            Assert.True(field.IsFocused);
            foreach (var step in steps)
            {
                if (Enum.TryParse<Key>(step, out var key) && step.Length > 1)
                {
                    system.InjectKey(key);
                }
                else
                {
                    system.InjectText(step);
                }
            }
            host.Step();
            Assert.Equal(shown, label.Text);
            Assert.Equal(shown.Replace("|", ""), field.Text);
        }
    }

    [Fact]
    public void EnterSubmits_AndGivesTheKeyboardBack_AndLaterKeysOfTheFrameAreNotTheFields()
    {
        var (host, system, field, label) = Start();
        using (host)
        {
            var submitted = new List<string>();
            field.Submitted += submitted.Add;
            Click(host, system, Centre);
            system.InjectText("Sunrise");
            system.InjectKey(Key.Enter);
            system.InjectText("!");
            host.Step();

            Assert.Equal(["Sunrise"], submitted);
            Assert.False(field.IsFocused);
            Assert.Null(system.FocusedField);
            Assert.Equal("Sunrise", label.Text);
        }
    }

    [Fact]
    public void EscapePutsBackTheTextOfTheFocus_AndAnEmptyFieldShowsItsPlaceholder()
    {
        var (host, system, field, label) = Start();
        using (host)
        {
            Assert.Equal("Type here", label.Text);
            var cancelled = new List<string>();
            field.Cancelled += cancelled.Add;
            Click(host, system, Centre);
            Assert.Equal("|", label.Text);
            system.InjectText("draft");
            system.InjectKey(Key.Back);
            host.Step();

            Assert.Equal([""], cancelled);
            Assert.Equal("", field.Text);
            Assert.Equal("Type here", label.Text);
        }
    }

    [Fact]
    public void APressElsewhereTakesTheFocusAway_AndKeepsTheText_AndTyping_ThenGoesNowhere()
    {
        var (host, system, field, label) = Start();
        using (host)
        {
            Click(host, system, Centre);
            system.InjectText("kept");
            host.Step();
            Click(host, system, new Vector2(50, 50));
            system.InjectText("lost");
            host.Step();

            Assert.False(field.IsFocused);
            Assert.Equal("kept", field.Text);
            Assert.Equal("kept", label.Text);
        }
    }

    [Fact]
    public void TheFieldHoldsAtMostItsLength_AndATagIsShownAsTyped()
    {
        var (host, system, field, label) = Start();
        using (host)
        {
            field.MaxLength = 6;
            Click(host, system, Centre);
            system.InjectText("<b>bold</b>");
            host.Step();

            Assert.Equal("<b>bol", field.Text);
            Assert.False(label.SupportRichText);
        }
    }
}
