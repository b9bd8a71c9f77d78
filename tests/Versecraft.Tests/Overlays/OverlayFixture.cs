using System.Numerics;
using sticker.EditText;
using Versecraft.Content.Templates;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Versecraft.Tests.Preview;

namespace Versecraft.Tests.Overlays;

/// <summary>The demo text styles and stickers written to a folder once, and a preview that adds them.</summary>
internal static class OverlayFixture
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "versecraft-overlay-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        OverlayStyles.ClassicSerifStyle().Write(Path.Combine(folder, OverlayStyles.ClassicSerif + ".bundle"));
        OverlayStyles.BoldOutlineStyle().Write(Path.Combine(folder, OverlayStyles.BoldOutline + ".bundle"));
        OverlayStyles.Sticker(OverlayStyles.Star).Write(Path.Combine(folder, OverlayStyles.Star + ".bundle"));
        File.WriteAllText(Path.Combine(folder, "Broken.bundle"), "not a bundle");
        return folder;
    });

    public static string PathOf(string name) => Path.Combine(Folder.Value, name + ".bundle");

    public static HeadlessHost Start(ToastLog? toasts = null)
    {
        ModuleComponents.RegisterDefaults();
        _ = Folder.Value;
        return PreviewFixture.Start(beforeLoad: h =>
        {
            RenderSystem.Install(h.Engine, new NullRenderer());
            if (toasts is not null)
            {
                h.Engine.Services.Add<IToastPresenter>(toasts);
            }
        });
    }

    /// <summary>A preview with a "Classic Serif" text (overlay 0) and a star sticker (overlay 1, selected).</summary>
    public static HeadlessHost StartWithTextAndSticker()
    {
        var host = Start();
        Add(host, "AddText", OverlayStyles.ClassicSerif);
        Add(host, "AddSticker", OverlayStyles.Star);
        return host;
    }

    public static EditTextManager Manager => EditTextManager.instance!;

    /// <summary>Sends an add or restyle message and steps until its bundle is open and the overlay placed.</summary>
    public static void Add(HeadlessHost host, string method, string name)
    {
        int before = Manager.Count;
        var text = Manager._TextString.ToList();
        host.Send("EditTextManager", method, PathOf(name));
        host.StepUntil(() => Manager.Count != before || method == "changeThemeStyle" && Manager._CurrentTextObject?.Name.StartsWith(name, StringComparison.Ordinal) == true, 60, method + " " + name);
        host.Step();
    }

    /// <summary>The words the style object of overlay <paramref name="i"/> shows.</summary>
    public static string Shown(int i) =>
        Manager._EditTextList[i].GetComponent<EditTextData>()!._TextStyleObject!.GetComponent<Versecraft.Engine.UI.Text>()!.Text;

    public static Vector3 Holder(int i) => Manager._EditTextChildParentList[i].Transform.LocalPosition;
}
