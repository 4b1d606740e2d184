using System.Text.Json;

namespace SafetyQuest;

/// <summary>
/// Builds the video library's tiles from the manifest: one tile per video with its thumbnail and
/// title. Tapping a tile opens the player view and then plays the tile's clip. The tiles stand
/// where the scene lays them out; this only makes them, in manifest order.
/// </summary>
public class PopulateVideos : Behaviour
{
    /// <summary>The manifest: a JSON text in the resource store.</summary>
    public const string ManifestPath = "Video Player/fixtures/manifest";

    /// <summary>Clips and thumbnails live here, by their bare file name.</summary>
    public const string VideosFolder = "videos/";

    /// <summary>The manifest's root record.</summary>
    public class VideoList
    {
        public string? videoUrl;
        public List<VideoData>? videos;
    }

    /// <summary>One video of the manifest.</summary>
    public class VideoData
    {
        public string? id;

        /// <summary>The clip, by file name (folders and extension are ignored).</summary>
        public string? video;

        /// <summary>The thumbnail picture, named the same way.</summary>
        public string? thumb;

        public string? topic;

        /// <summary>The tile's title; a "Table/key" that names a string-table entry shows in the player's language.</summary>
        public string? title;

        public string? description;
    }

    /// <summary>The video tile: "Button" (thumbnail, with "Text" under it for the title) and "COLLIDER" (the tappable part).</summary>
    public Template? buttonPrefab;

    public VideoManager? videoManager;

    public MenuStateManager? menuStateManager;

    /// <summary>Raised once the tiles are built.</summary>
    public GameEvent OnVideosPopulated = new();

    protected override void Start() => DoPopulateVideos();

    private void DoPopulateVideos()
    {
        if (videoManager == null || menuStateManager == null || buttonPrefab == null)
        {
            Log.Error("PopulateVideos: the video manager, the menu controller and the tile template must all be set; no video tiles are made.");
            return;
        }
        videoManager.allVideos = new List<Interactable>();

        var manifest = Resources.Load<TextAsset>(ManifestPath);
        if (manifest == null)
        {
            Log.Error("Video manifest not found in the resource store: " + ManifestPath);
            return;
        }
        VideoList? list;
        try
        {
            // The record reader fills absent members in; a manifest without its list is still broken.
            list = NamesVideos(manifest.text) ? Json.FromJson<VideoList>(manifest.text) : null;
        }
        catch (JsonException e)
        {
            Log.Error("Video manifest " + ManifestPath + " is not readable JSON: " + e.Message);
            list = null;
        }
        if (list == null || list.videos == null)
        {
            Log.Error("Failed to deserialize video list from manifest.");
            return;
        }

        foreach (var data in list.videos)
        {
            var tile = Instantiate(buttonPrefab, transform);
            if (data == null)
            {
                Log.Warning("PopulateVideos: the manifest has an empty entry; its tile stays blank.");
                continue;
            }
            DressTile(tile, data);
            WireTile(tile, data);
        }
        OnVideosPopulated.Invoke();
    }

    private static bool NamesVideos(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("videos", out var videos) && videos.ValueKind != JsonValueKind.Null;
    }

    /// <summary>The thumbnail and the title.</summary>
    private static void DressTile(GameObject tile, VideoData data)
    {
        var button = tile.transform.Find("Button");
        if (button == null)
        {
            Log.Warning("No 'Button' child found on button prefab.");
            return;
        }
        var picture = button.gameObject.GetComponent<SpriteRenderer>();
        if (picture == null) Log.Warning("The 'Button' child of the video tile has no sprite renderer for its thumbnail.");
        else
        {
            var path = VideosFolder + FileNameLessExtension(data.thumb);
            var sprite = Resources.Load<Sprite>(path);
            if (sprite != null) picture.sprite = sprite;
            else Log.Error("Video thumbnail not found in the resource store: " + path + " (manifest thumb \"" + data.thumb + "\")");
        }

        var text = button.Find("Text");
        if (text == null)
        {
            Log.Warning("No 'Text' child found under 'Button' child.");
            return;
        }
        var title = text.gameObject.GetComponent<TextMesh>();
        if (title == null)
        {
            Log.Warning("The 'Text' child of the video tile has no 3D text for its title.");
            return;
        }
        title.text = data.title ?? "";
        FollowLanguage(text.gameObject, data.title);
    }

    /// <summary>A title that names a string-table entry follows the selected language.</summary>
    private static void FollowLanguage(GameObject text, string? title)
    {
        if (!TryStringReference(title, out var table, out var key)) return;
        var binding = text.GetComponent<LocalizedTextBinding>() ?? text.AddComponent<LocalizedTextBinding>();
        binding.stringReference = new LocalizedString(table, key);
        binding.RefreshString();
    }

    internal static bool TryStringReference(string? title, out string table, out string key)
    {
        table = key = "";
        if (string.IsNullOrEmpty(title)) return false;
        int slash = title.IndexOf('/');
        if (slash <= 0 || slash == title.Length - 1 || title.IndexOf('/', slash + 1) >= 0 || title.Contains(' ')) return false;
        table = title[..slash];
        key = title[(slash + 1)..];
        var english = Localization.GetLocale("en");
        return Localization.TableExists(table) && (english == null || Localization.HasString(table, key, english));
    }

    /// <summary>The tappable part: opens the player view, then plays the clip.</summary>
    private void WireTile(GameObject tile, VideoData data)
    {
        var collider = tile.transform.Find("COLLIDER");
        if (collider == null)
        {
            Log.Warning("No 'COLLIDER' child found on button prefab.");
            return;
        }
        var tap = collider.gameObject.GetComponent<Interactable>();
        if (tap == null)
        {
            Log.Warning("No Interactable found on 'COLLIDER' child.");
            return;
        }
        var clipPath = VideosFolder + FileNameLessExtension(data.video);
        var named = data.video;
        var menu = menuStateManager!;
        var player = videoManager!;
        tap.OnTouchUp.AddListener(menu.LoadVideoPlayer);
        tap.OnTouchUp.AddListener(() => PlayTile(player, tap, clipPath, named));
        player.allVideos.Add(tap);
    }

    /// <summary>Loads the clip at every tap: the player's language first, else the clip itself.</summary>
    private static void PlayTile(VideoManager player, Interactable tap, string clipPath, string? named)
    {
        var clip = LoadClip(clipPath);
        if (clip == null)
        {
            Log.Error("Video clip not found in the resource store: " + clipPath + " (manifest video \"" + named + "\")");
            return;
        }
        player.PlayVideo(clip, tap);
    }

    /// <summary>A clip in the selected language's folder ("videos/es/NAME") stands in for "videos/NAME".</summary>
    internal static VideoClip? LoadClip(string clipPath)
    {
        var code = Localization.SelectedLocale?.code;
        if (!string.IsNullOrEmpty(code) && clipPath.StartsWith(VideosFolder, StringComparison.Ordinal))
        {
            var spoken = VideosFolder + code + "/" + clipPath[VideosFolder.Length..];
            if (clipPath.Length > VideosFolder.Length && Resources.Exists<VideoClip>(spoken))
            {
                var local = Resources.Load<VideoClip>(spoken);
                if (local != null) return local;
            }
        }
        return Resources.Load<VideoClip>(clipPath);
    }

    /// <summary>The text after the last "/", cut before its last "." (an absent value gives "").</summary>
    public static string FileNameLessExtension(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        int slash = value.LastIndexOf('/');
        var name = slash >= 0 ? value[(slash + 1)..] : value;
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}
