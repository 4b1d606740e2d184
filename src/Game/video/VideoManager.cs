namespace SafetyQuest;

/// <summary>
/// The video player of the menu: plays a tile's clip with pause and seek, dims the menu behind
/// the player while its view is shown, and holds the menu music while a video plays. When the
/// player view is left, a video watched to three quarters or more earns its award, once.
/// </summary>
public class VideoManager : Behaviour
{
    /// <summary>How dark the menu gets behind the player.</summary>
    public const float DimAlpha = 0.73f;

    /// <summary>Watched this far (position over length) when the player is left, a video earns its award.</summary>
    public const double CompletionShare = 0.75;

    /// <summary>The player: shown while a video is open.</summary>
    public GameObject? videoPlayerObject;

    public VideoPlayer? videoPlayerComponent;

    public GameObject? videoBorder;
    public GameObject? background;

    /// <summary>The dimming layer behind the player.</summary>
    public Image? backgroundImage;

    public bool isVideoPlaying;

    public VideoClip? videoClip;

    /// <summary>The menu music; unset, the sound player's music is used.</summary>
    public AudioSource? menuAudioSource;

    /// <summary>Shown while the player is open.</summary>
    public GameObject? playTap;

    /// <summary>Shown while the video is paused.</summary>
    public GameObject? pauseGraphic;

    public GameObject? bufferGraphic;

    public MenuStateManager? menuStateManager;

    /// <summary>The tappable parts of the tiles, in manifest order; the tile builder fills it.</summary>
    public List<Interactable> allVideos = new();

    public PopulateVideos? populateVideos;

    private Interactable? currentVideo;

    private bool _warnedPlayer;

    protected override void Start()
    {
        if (menuAudioSource == null && AudioManager.instance != null) menuAudioSource = AudioManager.instance.music;
        if (populateVideos != null) populateVideos.OnVideosPopulated.AddListener(UpdateVideoData);
        else Log.Error("VideoManager: no tile builder to listen to; no video can earn its award.");
        if (videoPlayerObject == null || videoPlayerComponent == null || backgroundImage == null || playTap == null || pauseGraphic == null)
            Log.Error("VideoManager: the player object, its video player, the dimming image, the tap area and the pause sign must all be set.");
    }

    protected override void Update()
    {
        if (menuStateManager != null && menuStateManager.currentView != null
            && !ReferenceEquals(menuStateManager.currentView, menuStateManager.videoPlayerView)
            && videoPlayerObject != null && videoPlayerObject.activeSelf)
        {
            CheckVideoCompletion();
            SetShown(playTap, false);
            isVideoPlaying = false;
            if (videoPlayerComponent != null)
            {
                videoPlayerComponent.Stop();
                videoPlayerComponent.clip = null;
            }
            if (menuAudioSource != null && !menuAudioSource.isPlaying) menuAudioSource.UnPause();
            videoPlayerObject.SetActive(false);
        }
        FadeIn();
    }

    /// <summary>Opens the player and plays a clip for a tile.</summary>
    public void PlayVideo(VideoClip? clip, Interactable? video)
    {
        if (clip == null) return;
        SetShown(pauseGraphic, false);
        if (backgroundImage != null) backgroundImage.color = new Color(0, 0, 0, 0);
        SetShown(videoPlayerObject, true);
        SetShown(playTap, true);
        if (Player() is { } player)
        {
            player.clip = clip;
            player.Play();
        }
        currentVideo = video;
        isVideoPlaying = true;
        if (menuAudioSource != null && menuAudioSource.isPlaying) menuAudioSource.Pause();
    }

    /// <summary>Jumps ahead, unless that would reach the end.</summary>
    public void SeekForward(int seconds)
    {
        if (Player() is not { } player || player.clip == null) return;
        double to = player.time + seconds;
        if (to < player.length) player.time = to;
    }

    /// <summary>Jumps back, at most to the start.</summary>
    public void SeekBack(int seconds)
    {
        if (Player() is not { } player || player.clip == null) return;
        double to = player.time - seconds;
        player.time = to > 0 ? to : 0;
    }

    public void TogglePlayPause()
    {
        var player = Player();
        if (player != null && player.isPlaying)
        {
            player.Pause();
            SetShown(pauseGraphic, true);
            isVideoPlaying = false;
            if (menuAudioSource != null && !menuAudioSource.isPlaying) menuAudioSource.UnPause();
        }
        else
        {
            player?.Play();
            SetShown(pauseGraphic, false);
            isVideoPlaying = true;
            if (menuAudioSource != null && menuAudioSource.isPlaying) menuAudioSource.Pause();
        }
    }

    /// <summary>One step of the dimming layer toward dark while the player view is current, else toward clear.</summary>
    public void FadeIn()
    {
        if (backgroundImage == null || menuStateManager == null) return;
        float target = ReferenceEquals(menuStateManager.videoPlayerView, menuStateManager.currentView) ? DimAlpha : 0f;
        var c = backgroundImage.color;
        c.a += (target - c.a) * Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
        backgroundImage.color = c;
    }

    /// <summary>Pads the video-award records to one per tile and lets each tile's completion earn its award.</summary>
    private void UpdateVideoData()
    {
        var records = SaveData.saveFile.videoAwards;
        while (records.Count < allVideos.Count)
        {
            records.Add(new SaveData.ItemData());
            Log.Info("added video");
        }
        for (int i = 0; i < allVideos.Count; i++)
        {
            int index = i;
            allVideos[i].OnComplete.AddListener(() => GetVideoAward(index));
        }
    }

    private void GetVideoAward(int i)
    {
        var record = SaveData.saveFile.videoAwards[i];
        if (!record.collected)
        {
            if (AwardsManager.instance != null) AwardsManager.instance.FindAwardToDisplay(record.name);
            record.Complete();
        }
        SaveData.Save();
    }

    /// <summary>The three-quarters rule, with the position at the moment the player is left.</summary>
    private void CheckVideoCompletion()
    {
        var player = videoPlayerComponent;
        if (currentVideo == null || player == null || player.clip == null) return;
        double length = player.length;
        if (length > 0 && player.time / length >= CompletionShare) currentVideo.OnComplete.Invoke();
    }

    private VideoPlayer? Player()
    {
        if (videoPlayerComponent != null) return videoPlayerComponent;
        if (!_warnedPlayer)
        {
            _warnedPlayer = true;
            Log.Error("VideoManager: no video player; videos cannot play.");
        }
        return null;
    }

    private static void SetShown(GameObject? thing, bool on)
    {
        if (thing != null) thing.SetActive(on);
    }
}
