namespace SafetyQuest;

/// <summary>
/// Dresses the shared "coming soon" card (templates/ComingSoon) for one activity that is not built
/// yet: its background, its title, Wuzzo's pose and its picture.
/// </summary>
public sealed class ComingSoon : Behaviour
{
    public Sprite? background;
    public LocalizedString title = new();
    public Sprite? host;
    public Sprite? picture;

    protected override void Awake()
    {
        Show("Background", background);
        Show("Card/Wuzzo", host);
        Show("Card/Picture", picture);
        var binding = transform.Find("Card/Title")?.GetComponent<LocalizedTextBinding>();
        if (binding == null)
        {
            Log.Error("ComingSoon: the card has no Card/Title text; the activity's title is not shown.");
            return;
        }
        binding.stringReference = title;
        binding.RefreshString();
    }

    private void Show(string path, Sprite? sprite)
    {
        var image = transform.Find(path)?.GetComponent<Image>();
        if (image == null) Log.Error("ComingSoon: the card has no " + path + " picture.");
        else image.sprite = sprite;
    }
}
