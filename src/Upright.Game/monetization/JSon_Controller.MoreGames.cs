using System.Collections;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

// The more-games half: builds one icon entry per promoted app, downloads the icons, opens an app's page when its
// icon is tapped, and cycles the home screen's animated icon through the icons that arrived.
public sealed partial class JSon_Controller
{
    public int TotalApp;
    public GameObject more_obj = null!;
    public RectTransform more_ParentObj = null!;
    public Image Animated_icon = null!;
    public List<GameObject> icons = new();

    public const float EntryWidth = 818f, RowHeight = 295f, BaseHeight = 330f;

    /// <summary>Icons are drawn at most this many pixels a side (the panel's frame at a large window); larger ones are scaled down.</summary>
    public const int IconSide = 256;
    /// <summary>Pixel memory all the panel's icons may hold together; an icon past it stays blank.</summary>
    public const long MaxIconBytes = 24L * 1024 * 1024;

    private Coroutine? _cycle;
    // Cancelled at a teardown and when the home screen goes, so no download outlives the entries that asked for it.
    private CancellationTokenSource _downloads = new();
    private long _iconBytes;

    /// <summary>Waits one frame, then reads the document handed over in <see cref="JSON_URL"/>.</summary>
    public IEnumerator getdata()
    {
        yield return null;
        ProcessJsonData(JSON_URL);
    }

    public void ProcessJsonData(string url)
    {
        var doc = MoreGamesDocument.Parse(url);
        if (doc == null) return;
        TotalApp = doc.otherapps.Count;
        Debug.Log($"More games: document read, {TotalApp} apps.");
        more_ParentObj.sizeDelta = new Vector2(EntryWidth, TotalApp / 3 * RowHeight + BaseHeight);
        if (more_ParentObj.transform.childCount >= TotalApp) return;
        for (int k = 0; k < TotalApp; k++)
        {
            var entry = Instantiate(more_obj, more_ParentObj.transform);
            entry.transform.localPosition = Vector3.Zero;
            entry.transform.localRotation = Quaternion.Identity;
            if (entry.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = Vector2.Zero;
            entry.SetActive(true);
            if (icons.Count > k) icons[k] = entry; else icons.Add(entry);
            var app = doc.otherapps[k];
            StartCoroutine(icon_sprite_update(k, app.app_icon_url, app.app_name, app.app_short_url));
        }
        _cycle = StartCoroutine(Animations());
    }

    public IEnumerator icon_sprite_update(int AppNo, string icon_url, string app_name, string app_url)
    {
        // The entry that asks is the only one the answer may fill: after a teardown and a rebuild the same index
        // holds another entry, which has its own download.
        var owner = AppNo < icons.Count ? icons[AppNo] : null;
        if (owner == null) yield break;
        var download = ImageDownloads.For(GameHost.Current!).GetTextureAsync(icon_url, IconSide, _downloads.Token);
        yield return new WaitForTask(download);
        var result = download.Result;
        bool current = !owner.isDestroyed && AppNo < icons.Count && ReferenceEquals(icons[AppNo], owner);
        if (!current) yield break; // torn down meanwhile; its download was cancelled
        if (!result.succeeded)
        {
            Debug.Log($"More games: icon {AppNo} not loaded: {result.error}");
            yield break;
        }
        var tex = result.texture!;
        long bytes = tex.pixels.LongLength;
        if (_iconBytes + bytes > MaxIconBytes)
        {
            Debug.LogWarning($"More games: icon {AppNo} not shown: the panel's icons already hold {_iconBytes / (1024 * 1024)} MB of the {MaxIconBytes / (1024 * 1024)} MB they may.");
            yield break;
        }
        _iconBytes += bytes;
        IconImage(owner)!.sprite = new Sprite(tex, new Vector4(0, 0, tex.width, tex.height), "icon " + AppNo);
        owner.GetComponent<Button>()?.onClick.AddListener(() => SafeLinks.Open(app_url));
    }

    /// <summary>The picture of an entry: child 0 of its child 0.</summary>
    public static Image? IconImage(GameObject entry) =>
        entry.transform.childCount > 0 && entry.transform.GetChild(0).childCount > 0
            ? entry.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Image>() : null;

    public static bool IsLoaded(GameObject entry) => IconImage(entry)?.sprite != null;

    public IEnumerator Animations()
    {
        var pop = Animated_icon.transform.parent!;
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            if (icons.Count == 0)
            {
                yield return new WaitForSeconds(3f);
                RemoteConfigSetup.Require().FetchDataAsync();
                _cycle = null;
                yield break;
            }
            foreach (var entry in icons.ToArray())
            {
                if (entry.isDestroyed || !IsLoaded(entry)) continue;
                pop.ScaleTween(0f, 0.5f);
                yield return new WaitForSeconds(0.6f);
                Animated_icon.sprite = IconImage(entry)!.sprite;
                pop.ScaleTween(1f, 0.5f);
                yield return new WaitForSeconds(1.5f);
            }
        }
    }

    /// <summary>Removes every entry and stops the icon cycle, so the next document builds everything afresh.</summary>
    public void TearDownMoreGames()
    {
        if (_cycle != null) { StopCoroutine(_cycle); _cycle = null; }
        var pop = Animated_icon.transform.parent!;
        pop.KillTweens();
        pop.localScale = Vector3.One;
        // Detached first, so the container counts as empty at once for the document that comes back.
        foreach (var child in more_ParentObj.transform.children.ToArray())
        {
            child.SetParent(null, false);
            Destroy(child.gameObject);
        }
        icons.Clear();
        CancelDownloads();
    }

    private void CancelDownloads()
    {
        _downloads.Cancel();
        _downloads.Dispose();
        _downloads = new CancellationTokenSource();
        _iconBytes = 0;
    }

    /// <summary>True while an icon cycle runs (tests).</summary>
    public bool IsCycling => _cycle is { isDone: false };
}
