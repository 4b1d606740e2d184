using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.UI;

/// <summary>
/// A list to pick one entry from. A click opens the entries below it (above when there is no room)
/// over the whole canvas; picking one sets <see cref="value"/> and raises
/// <see cref="onValueChanged"/> with its index; a click anywhere else closes the list. An index
/// outside the options is ignored with a warning. In scene files the first entry shown is
/// <c>selectedIndex</c>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Shows the chosen entry's text.</summary>
    public Text? captionText;

    /// <summary>The entries' texts, in order.</summary>
    public List<string> options = new();

    [SceneField]
    private int selectedIndex;

    public GameEvent<int> onValueChanged = new();

    /// <summary>Height of one entry of the open list, in reference units.</summary>
    public float itemHeight = 120f;

    public Sprite? listSprite;
    public Sprite? itemSprite;
    public Color listColor = Color.white;
    public Color itemColor = Color.white;
    public Color selectedItemColor = new(1f, 0.886f, 0.478f, 1f);
    public Color itemTextColor = new(0.137f, 0.192f, 0.302f, 1f);

    private GameObject? _list;
    private GameObject? _blocker;

    /// <summary>The chosen entry. Setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public int value
    {
        get => selectedIndex;
        set => Set(value, notify: true);
    }

    public bool isExpanded => _list != null && EngineObject.IsAlive(_list);

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Shows an entry without telling the listeners.</summary>
    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    private void Set(int index, bool notify)
    {
        bool valid = index >= 0 && index < options.Count || (options.Count == 0 && index == 0);
        if (!valid)
        {
            Log.Warning($"Dropdown '{gameObject.name}': entry {index} does not exist ({options.Count} options); ignored.");
            return;
        }
        if (index == selectedIndex)
        {
            RefreshShownValue();
            return;
        }
        selectedIndex = index;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(index);
    }

    public void ClearOptions()
    {
        options.Clear();
        selectedIndex = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) options.Add(t ?? "");
        RefreshShownValue();
    }

    /// <summary>Writes the chosen entry's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = selectedIndex >= 0 && selectedIndex < options.Count ? options[selectedIndex] : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (isExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of entries.</summary>
    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled) return;
        var canvas = gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null)
        {
            Log.Warning($"Dropdown '{gameObject.name}' is not on a canvas; its list cannot open.");
            return;
        }
        var world = World.Current;
        float scale = canvas.scaleFactor;
        var canvasSize = canvas.rectTransform.rect.size;
        var own = GetComponent<RectTransform>()!.GetScreenRect();
        // Insets that keep the entries inside the panel art's outline and its lip at the bottom.
        const float pad = 22f, padBottom = 44f;
        float height = options.Count * itemHeight + pad + padBottom;
        float left = own.x / scale, width = own.width / scale;
        float top = own.yMax / scale + 4f;
        if (top + height > canvasSize.Y && own.y / scale - height - 4f >= 0f) top = own.y / scale - height - 4f;

        // Behind the list, over the whole canvas: a click there closes it.
        _blocker = UiObjects.Make("Dropdown Blocker", canvas.transform, out var brt);
        brt.anchorMin = Vector2.Zero;
        brt.anchorMax = Vector2.One;
        brt.sizeDelta = Vector2.Zero;
        brt.anchoredPosition = Vector2.Zero;
        UiObjects.Add<Image>(_blocker).color = Color.clear;
        UiObjects.Add<DropdownBlocker>(_blocker).owner = this;

        _list = UiObjects.Make("Dropdown List", canvas.transform, out var lrt);
        lrt.anchorMin = lrt.anchorMax = lrt.pivot = Vector2.Zero;
        lrt.anchoredPosition = new Vector2(left, top);
        lrt.sizeDelta = new Vector2(width, height);
        var bg = UiObjects.Add<Image>(_list);
        bg.sprite = listSprite;
        bg.imageType = ImageType.Sliced;
        bg.color = listColor;
        bg.cornerRadius = 28f;

        float fontSize = captionText != null ? captionText.fontSize : 44f;
        for (int i = 0; i < options.Count; i++)
        {
            var item = UiObjects.Make("Item " + i, _list.transform, out var irt);
            irt.anchorMin = new Vector2(0f, 0f);
            irt.anchorMax = new Vector2(1f, 0f);
            irt.pivot = new Vector2(0.5f, 0f);
            irt.anchoredPosition = new Vector2(0f, pad + i * itemHeight);
            irt.sizeDelta = new Vector2(-2f * (pad + 8f), itemHeight);
            var img = UiObjects.Add<Image>(item);
            img.sprite = itemSprite;
            img.imageType = ImageType.Sliced;
            img.cornerRadius = 20f;
            img.color = i == selectedIndex ? selectedItemColor : itemColor;
            var entry = UiObjects.Add<DropdownItem>(item);
            entry.owner = this;
            entry.index = i;
            entry.targetGraphic = img;
            entry.highlightedColor = new Color(0.92f, 0.97f, 1f, 1f);

            var label = UiObjects.Make("Text", item.transform, out var trt);
            trt.anchorMin = Vector2.Zero;
            trt.anchorMax = Vector2.One;
            trt.sizeDelta = new Vector2(-48f, 0f);
            var text = UiObjects.Add<Text>(label);
            text.text = options[i];
            text.fontSize = fontSize;
            text.fontStyle = captionText?.fontStyle ?? FontStyle.Normal;
            text.alignment = TextAlign.Left;
            text.wordWrap = false;
            text.color = itemTextColor;
            text.raycastTarget = false;
        }
        world.CommitTree(_blocker);
        world.CommitTree(_list);
    }

    /// <summary>Closes the list (it goes at the end of the frame and takes no more input).</summary>
    public void Hide()
    {
        if (_list != null)
        {
            _list.SetActive(false);
            EngineObject.Destroy(_list);
        }
        if (_blocker != null)
        {
            _blocker.SetActive(false);
            EngineObject.Destroy(_blocker);
        }
        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        Hide();
        if (index >= 0 && index < options.Count) value = index;
    }
}

/// <summary>An entry of an open dropdown list.</summary>
internal sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? owner;
    public int index;

    public void OnPointerClick(PointerEventData e)
    {
        if (owner != null && EngineObject.IsAlive(owner)) owner.Choose(index);
    }
}

/// <summary>The see-through cover behind an open dropdown list; a click on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? owner;

    public void OnPointerClick(PointerEventData e)
    {
        if (owner != null && EngineObject.IsAlive(owner)) owner.Hide();
    }
}

/// <summary>Makes user-interface objects by code the way scene files do: built whole, then committed.</summary>
internal static class UiObjects
{
    /// <summary>A new object under a parent, still being built: commit its top object with World.CommitTree.</summary>
    public static GameObject Make(string name, Transform parent, out RectTransform rect)
    {
        var go = new GameObject(name, parent.gameObject.scene, building: true);
        go.layer = parent.gameObject.layer;
        go.transform.SetParent(parent, false);
        rect = Add<RectTransform>(go);
        return go;
    }

    public static T Add<T>(GameObject go) where T : Component, new()
    {
        var c = new T();
        go.AttachComponent(c);
        return c;
    }
}
