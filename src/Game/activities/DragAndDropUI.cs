namespace SafetyQuest;

/// <summary>
/// Picture cards on a panel that the player drags onto their own outlines: card i belongs on
/// outline i. Let go within 50 units of it, a card snaps on; anywhere else it goes back to where
/// the drag began. Only for play: nothing counts it.
/// </summary>
public class DragAndDropUI : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How near its outline a card must be let go to snap on (world units, x and y).</summary>
    public const float SnapDistance = 50f;

    [SceneField] private List<RectTransform> draggableObjects = new();

    /// <summary>Entry i is where card i belongs; it shares the card's parent and anchors.</summary>
    [SceneField] private List<RectTransform> dropZones = new();

    private RectTransform? selectedObject;
    private Vector2 originalPosition;
    private Canvas? canvas;

    private readonly List<RaycastResult> _hits = new();

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
        if (canvas == null) Log.Error($"DragAndDropUI '{gameObject.name}': it is on no canvas; its cards cannot follow the pointer.");
    }

    public void OnPointerDown(PointerEventData e)
    {
        selectedObject = GetDraggableUnderPointer(e);
        if (selectedObject != null) originalPosition = selectedObject.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (selectedObject == null) return;
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        selectedObject.anchoredPosition += e.delta / scale;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (selectedObject == null) return;
        CheckDropZone();
        selectedObject = null;
    }

    private RectTransform? GetDraggableUnderPointer(PointerEventData e)
    {
        EventSystem.current.RaycastAll(e, _hits);
        foreach (var hit in _hits)
        {
            var rect = hit.gameObject?.GetComponent<RectTransform>();
            if (rect != null && draggableObjects.Contains(rect)) return rect;
        }
        return null;
    }

    private void CheckDropZone()
    {
        var card = selectedObject!;
        int i = draggableObjects.IndexOf(card);
        if (i >= 0 && i < dropZones.Count && dropZones[i] != null)
        {
            var target = dropZones[i];
            Vector3 a = card.position, b = target.position;
            float dx = a.X - b.X, dy = a.Y - b.Y;
            if (MathF.Sqrt(dx * dx + dy * dy) < SnapDistance)
            {
                card.anchoredPosition = target.anchoredPosition;
                Log.Info(card.gameObject.name + " placed correctly!");
                return;
            }
        }
        card.anchoredPosition = originalPosition;
        Log.Info("Object placed incorrectly. Returning to start position.");
    }
}
