using System.Numerics;
using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.UI;

namespace sticker.EditText;

/// <summary>
/// The text and sticker overlays of the preview. Each overlay is three objects with one index: its holder under
/// <see cref="_EditTextParent"/> (what moves, turns and scales), the style object inside the holder, and its move
/// button under <see cref="_MoveButtonParant"/>. Style and sticker bundles stay open in the project record's cache
/// for the whole run, so the export scene can place the same overlays again.
/// </summary>
public sealed partial class EditTextManager : SceneController<EditTextManager>
{
    // Scene references.
    public SceneObject? _EditTextParent;
    public SceneObject? _EditTextChildParent;
    public SceneObject? _MoveButtonTemplate;
    public SceneObject? _MoveButtonParant;
    public RawImage? _RawImage;
    public SceneObject? MainCamera;
    public Canvas? _TextControllCanvas;
    public Canvas? _TextCanvas;
    public SceneObject? _TextParent;

    // Per overlay, all indexed alike.
    [Runtime] public List<SceneObject> _EditTextList = new();
    [Runtime] public List<SceneObject> _EditTextChildParentList = new();
    [Runtime] public List<Transform> _EditTextOutline = new();
    [Runtime] public List<Vector2> btnSize = new();
    [Runtime] public List<SceneObject> _TextAssetList = new();
    [Runtime] public List<string> _TextString = new();

    /// <summary>Each overlay's in and out times (seconds of the running time; an out not after the in: always shown).</summary>
    [Runtime] public List<Vector2> _OverlayTimes = new();

    // Selection and working state.
    [Runtime] public SceneObject? _CurrentTextObject;
    [Runtime] public int _CurrentTextIndex;
    [Runtime] public bool _SelectedEditText;
    [Runtime] public bool _CurrentTextSelected;
    [Runtime] public bool isTextEdit;
    [Runtime] public TextData _NewTextData = new();
    [Runtime] public string currentTemplateName = string.Empty;
    [Runtime] public SceneObject? tempBtnObject;
    [Runtime] public Vector2 tempBtnSize;
    [Runtime] public bool isSetSize;

    // Aspect preparation.
    [Runtime] public int _ScreenHeight;
    [Runtime] public int _ScreenWidth;
    [Runtime] public Vector3 _9x16_Scale = Vector3.One;
    [Runtime] public Vector3 _16X9_Scale = Vector3.One;
    [Runtime] public Vector3 _1x1_Scale = Vector3.One;
    [Runtime] public Vector3 _4X5_Scale = Vector3.One;
    [Runtime] public float scale = 1;

    /// <summary>Text shown when a restyle would otherwise show an empty text.</summary>
    public const string EmptyTextStandIn = "SomeText..";

    /// <summary>How many overlays there are.</summary>
    public int Count => _EditTextChildParentList.Count;

    private Versecraft.Engine.Input.InputSystem? _input;

    protected override void Start()
    {
        GenerateRenderTexture((ExportController.instance?.CurrentSelectedSize ?? Aspects.Portrait).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A press on nothing at all is a tap outside the overlays too.
        _input = Engine.Services.GetOrNull<Versecraft.Engine.Input.InputSystem>();
        if (_input is not null)
        {
            _input.PressedOnNothing += OnPressedOnNothing;
        }
    }

    protected override void OnDestroy()
    {
        if (_input is not null)
        {
            _input.PressedOnNothing -= OnPressedOnNothing;
        }
        base.OnDestroy();
    }

    private void OnPressedOnNothing(Vector2 _) => TapOutside();

    /// <summary>Adds a text overlay in the style of the bundle at <paramref name="path"/>.</summary>
    [HostEntry]
    public void AddText(string path) => Guarded("AddText", () => EditTextStylePath(path, "Asset", isSticker: false));

    /// <summary>Adds a sticker overlay from the bundle at <paramref name="path"/>.</summary>
    [HostEntry]
    public void AddSticker(string path) => Guarded("AddSticker", () => EditTextStylePath(path, "Asset", isSticker: true));

    /// <summary>Restyles the selected text overlay with the bundle at <paramref name="path"/>; adds a text when there is none.</summary>
    [HostEntry]
    public void changeThemeStyle(string path) => Guarded("changeThemeStyle", () =>
    {
        if (Count == 0)
        {
            EditTextStylePath(path, "Asset", isSticker: false);
            return;
        }
        if (!HasSelection)
        {
            Log.Warn("Restyle: no overlay is selected");
            return;
        }
        EditTextStylePath(path, "Style", isSticker: false);
    });

    /// <summary>
    /// The selected overlay's in and out times, "start?end" in seconds of the running time ("0?0": the whole video):
    /// it shows from its start until its end, in the preview and in the export.
    /// </summary>
    [HostEntry]
    public void SetOverlayTimes(string payload)
    {
        var parts = (payload ?? string.Empty).Split('?');
        if (parts.Length != 2 || !float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float start)
            || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float end)
            || !float.IsFinite(start) || !float.IsFinite(end) || start < 0 || end < 0)
        {
            Log.Warn($"SetOverlayTimes: \"{TextClip.Quote(payload)}\" is not \"start?end\" in seconds; nothing changes");
            return;
        }
        if (!HasSelection)
        {
            Log.Warn("SetOverlayTimes: no overlay is selected");
            return;
        }
        _OverlayTimes[_CurrentTextIndex] = new Vector2(start, end);
    }

    /// <summary>The in and out times (seconds) of the overlay the times apply to, or null when there is none.</summary>
    public Vector2? SelectedTimes => HasSelection && _CurrentTextIndex < _OverlayTimes.Count ? _OverlayTimes[_CurrentTextIndex] : null;

    /// <summary>Sets the in and out times of the selected overlay (as <see cref="SetOverlayTimes"/>, already checked).</summary>
    public void SetSelectedTimes(float start, float end)
    {
        if (HasSelection && _CurrentTextIndex < _OverlayTimes.Count && float.IsFinite(start) && float.IsFinite(end))
        {
            _OverlayTimes[_CurrentTextIndex] = new Vector2(Math.Max(0, start), Math.Max(0, end));
        }
    }

    /// <summary>Each overlay and its move button show only inside its times.</summary>
    protected override void LateUpdate()
    {
        if (_OverlayTimes.Count != Count)
        {
            return;
        }
        double now = OverlayTimes.Now();
        for (int i = 0; i < Count; i++)
        {
            bool shown = OverlayTimes.Shows(_OverlayTimes[i].X, _OverlayTimes[i].Y, now);
            if (_EditTextChildParentList[i] is { IsDestroyed: false } holder && holder.ActiveSelf != shown)
            {
                holder.SetActive(shown);
            }
            if (_EditTextOutline[i] is { IsDestroyed: false } button && button.SceneObject.ActiveSelf != shown)
            {
                button.SceneObject.SetActive(shown);
            }
        }
    }

    /// <summary>Removes every overlay; the host is not told.</summary>
    [HostEntry]
    public void RemoveAllText(string nullParams)
    {
        _ = nullParams;
        foreach (var holder in _EditTextChildParentList)
        {
            Engine.Destroy(holder);
        }
        foreach (var button in _EditTextOutline)
        {
            DestroyButton(button);
        }
        _EditTextList.Clear();
        _EditTextChildParentList.Clear();
        _EditTextOutline.Clear();
        btnSize.Clear();
        _TextAssetList.Clear();
        _TextString.Clear();
        _OverlayTimes.Clear();
        _CurrentTextIndex = 0;
        _CurrentTextSelected = false;
        _SelectedEditText = false;
        _CurrentTextObject = null;
    }

    /// <summary>Removes every overlay of the running preview, when it has an overlay manager.</summary>
    public static void RemoveAllTextOfScene() => instance?.RemoveAllText(string.Empty);

    private bool HasSelection => _CurrentTextIndex >= 0 && _CurrentTextIndex < Count;

    private static void Guarded(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            Log.Error($"{what}: {ex.Message}", ex);
        }
    }

    /// <summary>Finds the bundle of <paramref name="path"/> in the cache or opens it, then adds or restyles.</summary>
    /// <param name="path">The bundle file; its name without extension names the cached bundle and its object.</param>
    /// <param name="state">"Asset" for a new overlay, "Style" for a restyle of the selected one.</param>
    /// <param name="isSticker">Whether the bundle holds a sticker rather than a text style.</param>
    public void EditTextStylePath(string path, string state, bool isSticker)
    {
        MemoryOptimize.CleanMomory();
        if (string.IsNullOrWhiteSpace(path))
        {
            Fail("No text style or sticker was given");
            return;
        }
        currentTemplateName = Path.GetFileNameWithoutExtension(path);
        var cache = ExportController.instance?._AssetBundleStores;
        if (cache?.FirstOrDefault(s => s.templateName == currentTemplateName && s.assetBundle is { IsLoaded: true }) is { } cached)
        {
            if (cached.assetBundle!.Load(cached.templateName) is { } template)
            {
                Dispatch(template, state, isSticker);
            }
            else
            {
                Fail($"The {Kind(isSticker)} {currentTemplateName} holds no object named \"{cached.templateName}\"");
            }
            return;
        }
        StartRoutine(LoadBundle(path, currentTemplateName, state, isSticker));
    }

    private static string Kind(bool isSticker) => isSticker ? "sticker" : "text style";

    private IEnumerator<Wait> LoadBundle(string path, string name, string state, bool isSticker)
    {
        var open = Bundle.OpenAsync(path);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            Fail($"Cannot open the {Kind(isSticker)} {Path.GetFileName(path)}: {open.Error ?? "unreadable"}");
            yield break;
        }
        var cache = ExportController.instance?._AssetBundleStores;
        // Another request for the same name may have finished first: the first one loaded is the one kept.
        if (cache?.FirstOrDefault(s => s.templateName == name && s.assetBundle is { IsLoaded: true }) is { } earlier)
        {
            bundle.Unload(true);
            bundle = earlier.assetBundle!;
        }
        else
        {
            cache?.Add(new AssetBundleStore { assetBundle = bundle, templateName = name });
        }
        SceneObject? main;
        try
        {
            main = bundle.Load(name) ?? bundle.LoadMain();
        }
        catch (Exception ex)
        {
            Log.Error($"Load of {name}: {ex.Message}", ex);
            main = null;
        }
        if (main is null)
        {
            Fail($"The {Kind(isSticker)} {Path.GetFileName(path)} holds no object to show");
            yield break;
        }
        Guarded(isSticker ? "AddSticker" : "AddText", () => Dispatch(main, state, isSticker));
    }

    private void Fail(string message)
    {
        Log.Warn(message);
        ShowToast.instance?.showToastOnUiThread(message);
    }

    private void Dispatch(SceneObject template, string state, bool isSticker)
    {
        if (isSticker)
        {
            if (template.GetComponent<StickerData>() is null)
            {
                Fail($"\"{template.Name}\" is not a sticker");
                return;
            }
            AddOverlay(template, isSticker: true);
        }
        else if (template.GetComponent<EditTextData>() is null)
        {
            Fail($"\"{template.Name}\" is not a text style");
        }
        else if (state == "Style" && HasSelection)
        {
            Restyle(template);
        }
        else
        {
            AddOverlay(template, isSticker: false);
        }
    }

    private SceneObject PlaceStyle(SceneObject template, SceneObject holder)
    {
        var style = Engine.Instantiate(template, holder);
        style.Transform.LocalPosition = template.Transform.LocalPosition;
        style.Transform.LocalRotation = Quaternion.Identity;
        style.SetActive(true);
        _CurrentTextObject = style;
        return style;
    }

    private void AddOverlay(SceneObject template, bool isSticker)
    {
        if (_EditTextParent is null || _EditTextChildParent is null || _MoveButtonTemplate is null || _MoveButtonParant is null)
        {
            Log.Warn("Overlays: this scene has no overlay layer");
            return;
        }
        var holder = Engine.Instantiate(_EditTextChildParent, _EditTextParent);
        holder.Name = "Overlay";
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.SetActive(true);
        _EditTextChildParentList.Add(holder);

        var style = PlaceStyle(template, holder);
        _TextAssetList.Add(template);

        Vector2 size;
        Vector3 buttonPosition = style.Transform.LocalPosition;
        if (isSticker)
        {
            var sticker = style.GetComponent<StickerData>()?.stickerObject;
            size = sticker?.RectTransform?.Size ?? new Vector2(200, 200);
            buttonPosition = sticker?.Transform.LocalPosition ?? buttonPosition;
            _TextString.Add(string.Empty);
        }
        else
        {
            var data = style.GetComponent<EditTextData>()!;
            size = new Vector2(200, 100);
            if (data._Text.Count > 0 && StyleText(data) is { } text)
            {
                _TextString.Add(text.Text);
                size = PreferredSize(text);
            }
            else
            {
                _TextString.Add(string.Empty);
            }
            if (data._Text.Count > 0)
            {
                _NewTextData.data = data._Text.Select(g => g.PlaceHolder).ToList();
            }
        }
        tempBtnSize = size;
        btnSize.Add(size);
        isTextEdit = true;
        DeSelectedEditText();

        var button = Engine.Instantiate(_MoveButtonTemplate, _MoveButtonParant);
        button.Name = "MoveButton";
        button.Transform.LocalPosition = buttonPosition;
        if (button.RectTransform is { } rect)
        {
            rect.SizeDelta = size;
        }
        // A sticker has no text to edit: its handle offers only the delete control.
        if (isSticker && button.GetComponent<EditTextButtonClick>()?.rotateObject?.FindChild("Edit") is { } edit)
        {
            edit.SetActive(false);
        }
        button.SetActive(true);
        tempBtnObject = button;
        _OverlayTimes.Add(Vector2.Zero);
        _EditTextOutline.Add(button.Transform);
        _EditTextList.Add(style);

        EditTextClick(_EditTextOutline.Count - 1);
        AndroidPluginClass.TextAvailable(true);
    }

    private void Restyle(SceneObject template)
    {
        int i = _CurrentTextIndex;
        var holder = _EditTextChildParentList[i];
        foreach (var child in holder.Children.ToList())
        {
            Engine.DestroyImmediate(child);
        }
        var style = PlaceStyle(template, holder);
        _EditTextList[i] = style;
        _TextAssetList[i] = template;
        var data = style.GetComponent<EditTextData>()!;
        if (data._Text.Count > 0 && StyleText(data) is { } text)
        {
            btnSize[i] = PreferredSize(text);
        }
        // The overlay keeps the text the user typed; a style without one shows a stand-in.
        string shown = _TextString[i];
        if (string.IsNullOrEmpty(shown))
        {
            shown = EmptyTextStandIn;
        }
        _NewTextData.data = data._Text.Select(g => g.PlaceHolder).ToList();
        if (data._Text.Count > 0)
        {
            SetGroupText(data._Text[0], shown);
        }
        ReSetButtonSize();
    }

    /// <summary>The text element of the style object: its rich text when the first group uses rich text, else its UI text.</summary>
    private static TextBase? StyleText(EditTextData data)
    {
        var obj = data._TextStyleObject;
        if (obj is null)
        {
            return null;
        }
        bool rich = data._Text.Count > 0 && data._Text[0]._RichText.Count > 0;
        return rich ? obj.GetComponent<RichText>() ?? (TextBase?)obj.GetComponent<Text>() : obj.GetComponent<Text>() ?? (TextBase?)obj.GetComponent<RichText>();
    }

    /// <summary>The move button's size for a text: its preferred size with a margin to grab.</summary>
    private static Vector2 PreferredSize(TextBase text) => new(text.PreferredWidth + 24, text.PreferredHeight + 16);

    /// <summary>The most characters an overlay text shows: far more than fits on the picture.</summary>
    public const int MaxTextLength = 1000;

    /// <summary>Every text element of a placeholder group shows <paramref name="text"/> (cut to <see cref="MaxTextLength"/>).</summary>
    internal static void SetGroupText(TextDetails group, string text)
    {
        if (text is { Length: > MaxTextLength })
        {
            Log.Warn($"An overlay text of {text.Length:N0} characters is cut to {MaxTextLength:N0}");
            text = TextClip.Clip(text, MaxTextLength);
        }
        foreach (var t in group._Text.Cast<TextBase>().Concat(group._RichText))
        {
            if (t is not null)
            {
                t.Text = text;
            }
        }
    }

    /// <summary>Selects overlay <paramref name="index"/>: tells the host its style and shows its handle.</summary>
    public void EditTextClick(int index)
    {
        if (index < 0 || index >= Count)
        {
            return;
        }
        _CurrentTextIndex = index;
        AndroidPluginClass.TextStyleName(_TextAssetList[index].Name);
        DeSelectedEditText();
        if (_EditTextOutline[index].SceneObject.RectTransform is { } rect)
        {
            rect.SizeDelta = btnSize[index];
        }
        _SelectedEditText = true;
        _CurrentTextSelected = true;
        _EditTextOutline[index].SceneObject.GetComponent<EditTextButtonClick>()?.rotateObject?.SetActive(true);
    }

    /// <summary>Hides the handle of every overlay.</summary>
    public void DeSelectedEditText()
    {
        foreach (var button in _EditTextOutline)
        {
            button.SceneObject.GetComponent<EditTextButtonClick>()?.rotateObject?.SetActive(false);
        }
        _CurrentTextSelected = false;
    }

    /// <summary>Hides move button <paramref name="index"/> altogether.</summary>
    public void DeselectSingleButton(int index)
    {
        if (index >= 0 && index < Count)
        {
            _EditTextOutline[index].SceneObject.SetActive(false);
        }
    }

    /// <summary>A tap on the picture outside the overlays: nothing stays selected.</summary>
    public void RawImageClick(int index)
    {
        if (index >= 0 && index < Count)
        {
            _EditTextOutline[index].SceneObject.GetComponent<EditTextButtonClick>()?.rotateObject?.SetActive(false);
        }
        DeSelectedEditText();
        _SelectedEditText = false;
    }

    /// <summary>A tap on the preview outside every overlay, handled by the selected overlay's move button.</summary>
    public void TapOutside()
    {
        if (Count == 0)
        {
            return;
        }
        int i = HasSelection ? _CurrentTextIndex : 0;
        _EditTextOutline[i].SceneObject.GetComponent<EditTextButtonClick>()?.RawImageClick();
    }

    /// <summary>Sizes the selected move button to the selected text.</summary>
    public void ReSetButtonSize()
    {
        if (!HasSelection)
        {
            return;
        }
        int i = _CurrentTextIndex;
        if (_EditTextList[i].GetComponent<EditTextData>() is { _Text.Count: > 0 } data && StyleText(data) is { } text)
        {
            btnSize[i] = PreferredSize(text);
            if (_EditTextOutline[i].SceneObject.RectTransform is { } rect)
            {
                rect.SizeDelta = btnSize[i];
            }
        }
    }

    /// <summary>Sends the selected overlay's text to the host's text editor.</summary>
    public void SendSelectedTextForEdit()
    {
        if (!HasSelection)
        {
            return;
        }
        int i = _CurrentTextIndex;
        AndroidPluginClass.TextStyleName(_TextAssetList[i].Name);
        var record = new TextData();
        if (_EditTextList[i].GetComponent<EditTextData>() is { _Text.Count: > 0 })
        {
            record.data = [_TextString[i]];
        }
        string json;
        try
        {
            json = JsonMapper.ToJson(record);
        }
        catch (Exception ex)
        {
            Log.Error("Text record: " + ex.Message, ex);
            json = string.Empty;
        }
        AndroidPluginClass.GoToTextEdit(json);
    }

    /// <summary>Sets the selected overlay's texts from the editor's answer; group i takes entry i.</summary>
    public void ApplyEditedText(string json)
    {
        if (!JsonMapper.TryFromJson<TextData>(json, out var parsed, out var error))
        {
            Log.Warn("EditText: the text record does not read: " + error);
            return;
        }
        if (parsed.data is not { Count: > 0 })
        {
            return;
        }
        _NewTextData = parsed;
        if (!HasSelection)
        {
            Log.Warn("EditText: no overlay is selected");
            return;
        }
        int i = _CurrentTextIndex;
        if (_EditTextList[i].GetComponent<EditTextData>() is not { } data)
        {
            return;
        }
        for (int g = 0; g < data._Text.Count && g < parsed.data.Count; g++)
        {
            SetGroupText(data._Text[g], parsed.data[g] ?? string.Empty);
        }
        _TextString[i] = parsed.data[0] ?? string.Empty;
        ReSetButtonSize();
    }

    /// <summary>Deletes the selected overlay, as its delete control does.</summary>
    public void DeleteSelected()
    {
        if (HasSelection)
        {
            DeleteOverlay(_EditTextOutline[_CurrentTextIndex]);
        }
    }

    /// <summary>An overlay the user deletes (its index), just before it goes; clearing every overlay raises none.</summary>
    public event Action<int>? OverlayDeleting;

    /// <summary>Deletes the overlay whose move button is <paramref name="button"/>.</summary>
    public void DeleteOverlay(Transform button)
    {
        int i = _EditTextOutline.IndexOf(button);
        if (i < 0)
        {
            return;
        }
        OverlayDeleting?.Invoke(i);
        isTextEdit = false;
        DestroyButton(button);
        Engine.Destroy(_EditTextChildParentList[i]);
        _EditTextList.RemoveAt(i);
        _EditTextChildParentList.RemoveAt(i);
        _EditTextOutline.RemoveAt(i);
        btnSize.RemoveAt(i);
        _TextAssetList.RemoveAt(i);
        _TextString.RemoveAt(i);
        _OverlayTimes.RemoveAt(i);
        // The selection keeps pointing at an overlay that exists.
        if (_CurrentTextIndex > i || _CurrentTextIndex >= Count)
        {
            _CurrentTextIndex = Math.Max(0, _CurrentTextIndex - 1);
        }
        DeSelectedEditText();
        _SelectedEditText = false;
        if (Count == 0)
        {
            AndroidPluginClass.TextAvailable(false);
        }
    }

    private void DestroyButton(Transform button)
    {
        if (button.SceneObject.GetComponent<EditTextButtonClick>() is { _TimelineSelector: { } selector })
        {
            Engine.Destroy(selector);
        }
        Engine.Destroy(button.SceneObject);
    }
}
