namespace SafetyQuest;

/// <summary>
/// The activity's list of things to pack: the same rows for every stage, each stage's list giving
/// every row its picture and the thing whose completion ticks it.
/// </summary>
public class Checklist : Behaviour
{
    /// <summary>What one stage puts in the rows, one item per row by row index.</summary>
    public class CheckItemList
    {
        public CheckItem[] checkItems = [];
    }

    /// <summary>One row's picture and the thing that ticks it when it completes.</summary>
    public class CheckItem
    {
        public Sprite? item;
        public Interactable? interactable;
    }

    public CheckVisual[] checkVisuals = [];

    /// <summary>One list per stage, by stage index.</summary>
    public CheckItemList[] checkItemLists = [];

    /// <summary>Fills the rows with a stage's items, unticked; a stage without a list leaves them as they are.</summary>
    public void PopulateCheckList(int index)
    {
        if (index < 0 || index >= checkItemLists.Length || checkItemLists[index] == null) return;
        var items = checkItemLists[index].checkItems;
        if (items.Length < checkVisuals.Length)
            Log.Error($"Checklist '{gameObject.name}': stage {index} has {items.Length} items for {checkVisuals.Length} rows; the rows without an item are left as they were.");
        for (int r = 0; r < checkVisuals.Length && r < items.Length; r++)
        {
            var row = checkVisuals[r];
            var entry = items[r];
            if (row == null || entry == null) continue;
            row.Fill(entry.item);
            int rowIndex = r;
            if (entry.interactable != null) entry.interactable.OnComplete.AddListener(() => CompleteCheckItem(rowIndex));
            else Log.Error($"Checklist '{gameObject.name}': row {r} of stage {index} has no thing to tick it.");
        }
    }

    /// <summary>Ticks a row: the tick shows and the row plays "check".</summary>
    public void CompleteCheckItem(int index)
    {
        if (index < 0 || index >= checkVisuals.Length || checkVisuals[index] == null)
        {
            Log.Error($"Checklist '{gameObject.name}': there is no row {index} to tick.");
            return;
        }
        var row = checkVisuals[index];
        Log.Info("completed " + row);
        row.Tick();
    }
}

/// <summary>One row of the checklist: the thing's picture, its tick and the tick's animation.</summary>
public class CheckVisual : Behaviour
{
    public const string CheckState = "check";

    public Image? itemImage;
    public Image? checkmarkImage;

    /// <summary>Plays "check" when the row is ticked.</summary>
    public Animator? checkAnim;

    public bool complete;

    /// <summary>Shows a new thing, not ticked.</summary>
    public void Fill(Sprite? item)
    {
        if (itemImage != null) itemImage.sprite = item;
        if (checkmarkImage != null) checkmarkImage.enabled = false;
        complete = false;
    }

    public void Tick()
    {
        if (checkmarkImage != null) checkmarkImage.enabled = true;
        complete = true;
        if (checkAnim != null) checkAnim.Play(CheckState);
    }
}
