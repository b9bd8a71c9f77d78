using System.Numerics;
using System.Text.Json;
using sticker.EditText;
using Versecraft.Content.Templates;
using Xunit;
using static Versecraft.Tests.Overlays.OverlayFixture;

namespace Versecraft.Tests.Overlays;

public sealed class OverlayManagerTests
{
    private static string[] Data(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void AddingATextPlacesHolderStyle_AndMoveButtonSelectsIt_AndTellsTheHost()
    {
        using var host = Start();
        Add(host, "AddText", OverlayStyles.ClassicSerif);

        var m = Manager;
        Assert.Equal(1, m.Count);
        Assert.Same(m._EditTextParent, m._EditTextChildParentList[0].Parent);
        Assert.Same(m._EditTextChildParentList[0], m._EditTextList[0].Parent);
        Assert.Same(m._MoveButtonParant, m._EditTextOutline[0].SceneObject.Parent);
        Assert.Equal(OverlayStyles.Placeholder, m._TextString[0]);
        Assert.Equal(OverlayStyles.ClassicSerif, m._TextAssetList[0].Name);
        Assert.True(m.isTextEdit);
        Assert.Equal(0, m._CurrentTextIndex);
        Assert.True(m._EditTextOutline[0].SceneObject.GetComponent<EditTextButtonClick>()!.rotateObject!.ActiveSelf);
        Assert.Equal([true], host.HostApp.Named("TextAvailable").Select(c => (bool)c.Args[0]));
        Assert.Equal([OverlayStyles.ClassicSerif], host.HostApp.Named("TextStyleName").Select(c => (string)c.Args[0]));
        // The move button is as large as the words it covers.
        Assert.True(m.btnSize[0].X > 100 && m.btnSize[0].Y > 40, $"button size {m.btnSize[0]}");
    }

    [Fact]
    public void TheSameStyleAddedTwiceIsOpenedOnce_AndMakesTwoOverlays()
    {
        using var host = Start();
        Add(host, "AddText", OverlayStyles.ClassicSerif);
        Add(host, "AddText", OverlayStyles.ClassicSerif);

        Assert.Equal(2, Manager.Count);
        Assert.Single(ExportController.instance!._AssetBundleStores, s => s.templateName == OverlayStyles.ClassicSerif);
        Assert.Equal(1, Manager._CurrentTextIndex);
    }

    [Fact]
    public void SelectionMovesWithClicks_AndATapOutsideLeavesNothingSelected()
    {
        using var host = StartWithTextAndSticker();
        bool[] Handles() => Manager._EditTextOutline.Select(b => b.SceneObject.GetComponent<EditTextButtonClick>()!.rotateObject!.ActiveSelf).ToArray();

        Assert.Equal([false, true], Handles());
        Manager.EditTextClick(0);
        Assert.Equal(0, Manager._CurrentTextIndex);
        Assert.Equal([true, false], Handles());
        Assert.Equal(OverlayStyles.ClassicSerif, host.HostApp.Named("TextStyleName").Last().Args[0]);

        Manager.TapOutside();
        Assert.Equal([false, false], Handles());
        Assert.False(Manager._SelectedEditText);
        Assert.Equal([true], host.HostApp.Named("OutsideClickText").Select(c => (bool)c.Args[0]));
    }

    [Fact]
    public void DeletingOneOfTwoKeepsTheOther_AndDeletingTheLastTellsTheHostNoTextIsLeft()
    {
        using var host = StartWithTextAndSticker();
        var text = Manager._EditTextChildParentList[0];

        Manager._EditTextOutline[1].SceneObject.GetComponent<EditTextButtonClick>()!.DeleteSticker();
        host.Step();
        Assert.Equal(1, Manager.Count);
        Assert.Same(text, Manager._EditTextChildParentList[0]);
        Assert.Equal(0, Manager._CurrentTextIndex);
        Assert.DoesNotContain(host.HostApp.Named("TextAvailable"), c => (bool)c.Args[0] == false);
        Assert.False(Manager.isTextEdit);

        Manager._EditTextOutline[0].SceneObject.GetComponent<EditTextButtonClick>()!.DeleteSticker();
        host.Step();
        Assert.Equal(0, Manager.Count);
        Assert.Equal(false, host.HostApp.Named("TextAvailable").Last().Args[0]);
        Assert.Empty(Manager._EditTextParent!.Children);
        Assert.Empty(Manager._MoveButtonParant!.Children);
        // Nothing is left to move: the buttons' own movement objects went with them.
        Assert.Null(host.Engine.Find("StickerMovementManager"));
    }

    [Fact]
    public void AnOverlayWithIn_AndOutTimesShowsOnlyBetweenThem_AndItsRecordKeepsThem()
    {
        using var host = StartWithTextAndSticker();
        SelectMusic.instance!.RestartVideoTimeBar(10);
        host.SendAndStep("EditTextManager", "SetOverlayTimes", "2?5");
        var holder = Manager._EditTextChildParentList[1];
        var button = Manager._EditTextOutline[1].SceneObject;
        var seen = new List<(float At, bool Holder, bool Button, bool Other)>();
        for (int i = 0; i < 7 * 30; i++)
        {
            host.Step();
            seen.Add((SelectMusic.instance.CurrentTimer, holder.ActiveSelf, button.ActiveSelf, Manager._EditTextChildParentList[0].ActiveSelf));
        }

        Assert.All(seen, s => Assert.True(s.Other));
        Assert.All(seen, s => Assert.Equal(s.Holder, s.Button));
        Assert.All(seen.Where(s => s.At is < 1.95f or > 5.05f), s => Assert.False(s.Holder, $"shown at {s.At:0.000} s"));
        Assert.All(seen.Where(s => s.At is > 2.05f and < 4.95f), s => Assert.True(s.Holder, $"hidden at {s.At:0.000} s"));

        // Unreadable times change nothing.
        foreach (var bad in new[] { "2", "a?b", "-1?3", "" })
        {
            host.SendAndStep("EditTextManager", "SetOverlayTimes", bad);
        }
        Manager.Export();
        var records = ExportController.instance!.textData;
        Assert.Equal((0f, 0f), (records[0].startTime, records[0].endTime));
        Assert.Equal((2f, 5f), (records[1].startTime, records[1].endTime));
    }

    [Fact]
    public void OnlyATextOffersTheEditControlAStickerOffersDeleteAlone()
    {
        using var host = StartWithTextAndSticker();
        Engine.SceneObject Control(int i, string name) =>
            Manager._EditTextOutline[i].SceneObject.GetComponent<EditTextButtonClick>()!.rotateObject!.FindChild(name)!;

        Manager.EditTextClick(1);
        Assert.True(Control(1, "Delete").ActiveInHierarchy);
        Assert.False(Control(1, "Edit").ActiveInHierarchy);
        Manager.EditTextClick(0);
        Assert.True(Control(0, "Edit").ActiveInHierarchy);
        Assert.True(Control(0, "Delete").ActiveInHierarchy);
    }

    [Fact]
    public void TheEditRoundTripSendsTheOverlaysOwnText_AndTakesTheEditorsAnswer()
    {
        using var host = Start();
        Add(host, "AddSticker", OverlayStyles.Star);
        Add(host, "AddText", OverlayStyles.BoldOutline);

        Manager._EditTextOutline[1].SceneObject.GetComponent<EditTextButtonClick>()!.EditTextdata();
        Assert.Equal([OverlayStyles.Placeholder], Data((string)host.HostApp.Named("GoToTextEdit").Last().Args[0]));
        Assert.Equal(OverlayStyles.BoldOutline, host.HostApp.Named("TextStyleName").Last().Args[0]);
        var before = Manager.btnSize[1];

        host.SendAndStep("SelectText", "EditText", """{"Bdate": "", "Bmonth": "", "data": ["Merry and bright all night long"]}""");
        Assert.Equal("Merry and bright all night long", Manager._TextString[1]);
        // Every copy of the group (the outline's eight and the face) shows the new words.
        var group = Manager._EditTextList[1].GetComponent<EditTextData>()!._Text[0];
        Assert.All(group._Text, t => Assert.Equal("Merry and bright all night long", t.Text));
        Assert.True(Manager.btnSize[1].X > before.X, "the move button grows with the text");

        Manager.SendSelectedTextForEdit();
        Assert.Equal(["Merry and bright all night long"], Data((string)host.HostApp.Named("GoToTextEdit").Last().Args[0]));
        Assert.Equal(string.Empty, Manager._TextString[0]);
    }

    [Theory]
    [InlineData("\u202E")]
    [InlineData("\U0001F600")]
    public void AHugeEditedTextIsCutToTheOverlayLimit_AndLaysOutAtOnce(string unit)
    {
        using var host = Start();
        Add(host, "AddText", OverlayStyles.BoldOutline);
        Manager._EditTextOutline[0].SceneObject.GetComponent<EditTextButtonClick>()!.EditTextdata();
        string huge = string.Concat(Enumerable.Repeat(unit, 50_000 / unit.Length));
        var started = Environment.TickCount64;

        host.SendAndStep("SelectText", "EditText", Versecraft.Engine.JsonMapper.ToJson(new TextData { data = [huge] }));
        host.Step();

        Assert.True(Environment.TickCount64 - started < 5_000, $"took {Environment.TickCount64 - started} ms");
        var group = Manager._EditTextList[0].GetComponent<EditTextData>()!._Text[0];
        Assert.All(group._Text, t => Assert.InRange(t.Text.Length, 1, EditTextManager.MaxTextLength + 1));
    }

    [Theory]
    [InlineData("""{"data": []}""")]
    [InlineData("""{"Bdate": "", "Bmonth": ""}""")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void AnEditAnswerWithoutTextsOrUnreadableChangesNothing(string json)
    {
        using var host = Start();
        Add(host, "AddText", OverlayStyles.ClassicSerif);

        host.SendAndStep("SelectText", "EditText", json);

        Assert.Equal(OverlayStyles.Placeholder, Manager._TextString[0]);
        Assert.Equal(OverlayStyles.Placeholder, Shown(0));
    }

    [Theory]
    [InlineData("Hello", "Hello")]
    [InlineData("", EditTextManager.EmptyTextStandIn)]
    public void RestylingKeepsTheTypedText_AndThePlace_AndChangesTheStyle(string typed, string shown)
    {
        using var host = Start();
        Add(host, "AddText", OverlayStyles.ClassicSerif);
        host.SendAndStep("SelectText", "EditText", $$"""{"data": ["{{typed}}"]}""");
        var holder = Manager._EditTextChildParentList[0];
        holder.Transform.LocalPosition = new Vector3(120, -80, 0);

        Add(host, "changeThemeStyle", OverlayStyles.BoldOutline);

        Assert.Equal(1, Manager.Count);
        Assert.Same(holder, Manager._EditTextChildParentList[0]);
        Assert.Single(holder.Children);
        Assert.Equal(OverlayStyles.BoldOutline, Manager._TextAssetList[0].Name);
        Assert.Equal(typed, Manager._TextString[0]);
        Assert.Equal(shown, Shown(0));
        Assert.Equal(new Vector3(120, -80, 0), Holder(0));
    }

    [Fact]
    public void RestylingWithNoOverlayAddsAText()
    {
        using var host = Start();
        Add(host, "changeThemeStyle", OverlayStyles.BoldOutline);

        Assert.Equal(1, Manager.Count);
        Assert.Equal(OverlayStyles.BoldOutline, Manager._TextAssetList[0].Name);
        Assert.Equal([true], host.HostApp.Named("TextAvailable").Select(c => (bool)c.Args[0]));
    }

    [Theory]
    [InlineData("AddSticker", "Broken")]
    [InlineData("AddSticker", "Missing")]
    [InlineData("AddText", "Broken")]
    // A text style's bundle is not a sticker.
    [InlineData("AddSticker", OverlayStyles.ClassicSerif)]
    public void ABundleThatCannotBeUsedIsAToast_AndNothingElseChanges(string method, string name)
    {
        var toasts = new ToastLog();
        using var host = Start(toasts);
        Add(host, "AddText", OverlayStyles.BoldOutline);
        int stores = ExportController.instance!._AssetBundleStores.Count;
        host.HostApp.Clear();

        host.Send("EditTextManager", method, PathOf(name));
        host.Step(10);

        Assert.Equal(1, Manager.Count);
        Assert.Single(toasts.Shown);
        Assert.Contains(name == OverlayStyles.ClassicSerif ? "not a sticker" : name, toasts.Shown[0]);
        Assert.Empty(host.HostApp.Named("TextAvailable"));
        if (name != OverlayStyles.ClassicSerif)
        {
            Assert.Equal(stores, ExportController.instance._AssetBundleStores.Count);
        }
        Assert.Equal(0, Manager._CurrentTextIndex);
    }

    [Fact]
    public void RemovingAllClearsEveryOverlayWithoutAHostCall()
    {
        using var host = StartWithTextAndSticker();
        host.HostApp.Clear();

        host.SendAndStep("EditTextManager", "RemoveAllText");

        Assert.Equal(0, Manager.Count);
        Assert.Empty(Manager._EditTextParent!.Children);
        Assert.Empty(Manager._MoveButtonParant!.Children);
        Assert.DoesNotContain(host.HostApp.Calls, c => c.Name == "TextAvailable");
    }

    [Fact]
    public void ExportRecordsEachOverlaysPlaceTurnScale_AndTypedText()
    {
        using var host = Start();
        Manager.Export();
        Assert.Empty(ExportController.instance!.textData);

        Add(host, "AddText", OverlayStyles.ClassicSerif);
        host.SendAndStep("SelectText", "EditText", """{"data": ["Paper Lanterns"]}""");
        Add(host, "AddSticker", OverlayStyles.Star);
        var sticker = Manager._EditTextChildParentList[1].Transform;
        sticker.LocalPosition = new Vector3(150, -300, 0);
        sticker.LocalScale = new Vector3(1.3f);
        sticker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);

        Manager.Export();

        var records = ExportController.instance.textData;
        Assert.Equal([OverlayStyles.ClassicSerif, OverlayStyles.Star], records.Select(r => r.templateName));
        Assert.Equal("Paper Lanterns", records[0]._TextString);
        Assert.Equal(64, records[0]._TextSize);
        Assert.NotNull(records[0].FontName);
        Assert.Equal(new Vector2(150, -300), records[1].textPosition);
        Assert.Equal(new Vector3(1.3f), records[1].localScale);
        Assert.Equal(sticker.LocalRotation, records[1].Rotation);
        Assert.Equal((string.Empty, 0), (records[1]._TextString, records[1]._TextSize));
        Assert.Null(records[1].FontName);
    }
}
