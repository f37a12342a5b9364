using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The player's bottle: spawns with the selected model, turns taps into kicks, flies under its own gravity while
/// the scripted flip brings it upright, and decides landings, crashes and surface sounds on every new contact.
/// </summary>
public sealed class BottleControl : MonoBehaviour
{
    public GameObject? this_bottle;
    public float firstKickPower = 1f;
    public Vector3 firstKickVector = new(2.515f, 11.138f, 0f);
    public float secondKickPower = 1f;
    public Vector3 secondKickVector = new(2.515f, 11.138f, 0f);
    public float torqPower = -720f;
    public float overshootTimeKoeff = 1.6f;
    public float gravity = 25.082f;
    public float speedKoeff = 1f;
    public Rigidbody body = null!;
    public Transform modelRoot = null!;
    public bool isInAir;
    public int jumps;
    [SharedOnCopy] public BottlesSettings bottlesSettings = new();
    public float jumpTimer;
    public float jumpHalfTime;
    public float startAngle;
    public float finishAngle;
    // Before the first kick no contact can be its take-off, not even one in the game's first frames.
    public int lastKickFrame = int.MinValue / 2;
    public int lastCollideFrame;
    public int count;
    public int GO;
    public int mat_index;
    public Material? Wall_mat, Floor_mat, pintus_mat;
    [SharedOnCopy] public LevelColorData levelColors = new();
    public static BottleControl? Instance;
    /// <summary>The loaded scene's BottleControl; throws naming it when there is none.</summary>
    public static BottleControl Require() => Instance ?? throw SceneObject.Missing(nameof(BottleControl));

    public const float GroundGravity = 9.8f;
    /// <summary>Height of the band at the top of the reference canvas that belongs to the on-screen buttons.</summary>
    public const float TopBandReferenceUnits = 333f;
    public const float ReferenceCanvasHeight = 1920f;

    /// <summary>Diagnostics for tools and tests: a kick happened, a landing on the tagged surface, the run failed.</summary>
    public event Action? Kicked;
    /// <summary>A kick the player asked for (not a launcher's throw): what a recorded run holds.</summary>
    public event Action? PlayerKicked;
    public event Action<string>? Landed;
    public event Action? Crashed;

    /// <summary>Child objects the bottle model came with; a revive removes only what props attached later.</summary>
    private readonly HashSet<GameObject> _modelParts = new();
    private BottleSeat _seat;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => spawnBottle();

    // ---------------- spawn ----------------

    private void spawnBottle()
    {
        var ui = UI.Require();
        ui.total_coin = PlayerPrefs.GetInt(PrefKeys.total_coin);
        if (ui.Coin_txt != null) ui.Coin_txt.text = ui.total_coin.ToString(CultureInfo.InvariantCulture);
        ui.win_bool = true;

        var model = BottleAt(PlayerPrefs.GetInt(PrefKeys.SelectedBottle), "selected bottle");
        if (model != null && modelRoot != null)
        {
            this_bottle = Instantiate(model.bottleTemplate, modelRoot);
            _modelParts.Clear();
            foreach (var part in this_bottle.transform.children) _modelParts.Add(part.gameObject);
        }

        int level = PlayerPrefs.GetInt(PrefKeys.currentlevel);
        mat_index = Mod(level, 5);
        if (SceneManager.GetActiveScene().name == SceneNames.IndoorPlay) ApplyLevelColors();

        DressFillDisplay(level / 10 + 1);
    }

    private BottleData? BottleAt(int index, string what)
    {
        var list = bottlesSettings.bottleList;
        if (index >= 0 && index < list.Count && list[index].bottleTemplate != null) return list[index];
        Debug.LogError($"The bottle catalogue has no entry {index} for the {what} ({list.Count} bottles); using bottle 0.");
        return list.Count > 0 && list[0].bottleTemplate != null ? list[0] : null;
    }

    private void ApplyLevelColors()
    {
        var sets = levelColors.configColors;
        if (mat_index >= sets.Length)
        {
            Debug.LogError($"Only {sets.Length} level colour sets exist; the rooms keep their colours.");
            return;
        }
        var set = sets[mat_index];
        if (Wall_mat != null) Wall_mat.color = set.wallColor;
        if (Floor_mat != null) Floor_mat.color = set.floorColor;
        if (pintus_mat != null) pintus_mat.color = set.pintusColor;
    }

    private void DressFillDisplay(int rewardBottle)
    {
        var filling = UI.Require().BottelFilling;
        if (filling == null || filling.transform.childCount == 0) return;
        var list = bottlesSettings.bottleList;
        if (rewardBottle >= list.Count || list[rewardBottle].bottleTemplate == null)
        {
            Debug.LogWarning($"The bottle catalogue has no reward bottle {rewardBottle}; the fill picture keeps its model.");
            return;
        }
        var template = list[rewardBottle].bottleTemplate;
        var mesh = template.GetComponent<MeshFilter>()?.sharedMesh;
        var material = template.GetComponent<MeshRenderer>()?.sharedMaterial;
        var outline = filling.transform.GetChild(0);
        if (outline.gameObject.GetComponent<MeshFilter>() is { } outlineFilter) outlineFilter.sharedMesh = mesh;
        if (outline.childCount == 0) return;
        var inner = outline.GetChild(0);
        if (inner.gameObject.GetComponent<MeshFilter>() is { } innerFilter) innerFilter.sharedMesh = mesh;
        if (inner.gameObject.GetComponent<MeshRenderer>() is { } innerRenderer && material != null) innerRenderer.sharedMaterial = SolidCopy(material);
    }

    /// <summary>A see-through bottle reads as filled only when its picture is solid: same colour, full alpha.</summary>
    private static Material SolidCopy(Material material)
    {
        if (material.color.a >= 1f && material.renderQueue < 3000) return material;
        return new Material(material) { color = material.color.WithAlpha(1f), renderQueue = 2000 };
    }

    // ---------------- input ----------------

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.LeftShift)) Time.timeScale = 0.01f;
        else if (Input.GetKeyUp(KeyCode.LeftShift)) Time.timeScale = 1f;

        var ui = UI.Require();
        if ((ui.levelFail != null && ui.levelFail.activeSelf) || (ui.levelComplete != null && ui.levelComplete.activeSelf)) return;
        if (ui.settings is { HoldsInput: true }) return;

        bool tap = PointerTap() || KeyTap();
        if (!tap) return;
        // A tap also starts the level: the start card gives way to the coin counter and the meter.
        if (ui.menu != null && ui.menu.activeSelf) Menu.instance?.MenuButtonClicked();
        bool online = Application.internetReachability != NetworkReachability.NotReachable;
        if (isInAir)
        {
            if (count != 0) return;
            if (online)
            {
                Kick();
                count = 1;
            }
            else OpenNoInternetPopup();
            return;
        }
        if (online) Kick();
        else OpenNoInternetPopup();
    }

    /// <summary>A press of the primary pointer below the top band, which belongs to the on-screen buttons.</summary>
    private static bool PointerTap()
    {
        if (!Input.GetMouseButtonDown(0)) return false;
        float band = TopBandReferenceUnits * Screen.height / ReferenceCanvasHeight;
        return Input.mousePosition.Y <= Screen.height - band;
    }

    /// <summary>
    /// Space, or a gamepad's A button or right trigger, is a tap wherever the pointer rests: on a desktop it is the
    /// main control, so it kicks in the air as well as from the ground.
    /// </summary>
    private static bool KeyTap() => Input.GetKeyDown(KeyCode.Space) || PadKick();

    /// <summary>A gamepad's A button or right trigger counts as a tap, unless it just clicked a focused button.</summary>
    private static bool PadKick() =>
        (Input.GetKeyDown(KeyCode.GamepadA) || Input.GetKeyDown(KeyCode.GamepadRightTrigger)) && !Input.submitConsumedByUI;

    private static void OpenNoInternetPopup()
    {
        var panel = UI.Require().NoInternet_panel;
        if (panel != null)
        {
            panel.SetActive(true);
            panel.GetComponent<Animator>()?.SetBool("panelOn", true);
        }
        var host = AdsController.Require();
        host.SoundSource.PlayOneShot(host.error_clip);
    }

    // ---------------- kick and flight ----------------

    /// <summary>Starts a jump when kicking is allowed; a kick in the air finishes the current turn and adds one more.</summary>
    public void Kick() => Kick(byPlayer: true);

    /// <summary>A launcher prop throws the bottle with <paramref name="byPlayer"/> false.</summary>
    public void Kick(bool byPlayer)
    {
        if (GO != 1) return;
        body.ResetInertiaTensor();
        int n = jumps + 1;
        var v = GetVelocity(n);
        body.velocity = v;
        body.maxAngularVelocity = torqPower * 0.017453292f;
        jumpTimer = 0f;
        jumpHalfTime = overshootTimeKoeff * MathF.Abs(v.Y / gravity);
        startAngle = NormBodyAngle();
        finishAngle = 360f - startAngle;
        if (finishAngle < 90f || isInAir) finishAngle += 360f;
        isInAir = true;
        _seat.Clear();
        jumps = n;
        lastKickFrame = Time.frameCount;
        var host = AdsController.Require();
        host.SoundSource.PlayOneShot(host.bottle_jump);
        Kicked?.Invoke();
        if (byPlayer) PlayerKicked?.Invoke();
    }

    public void ResetJumps() => jumps = 0;
    public void SetSpeedKoeff(float v) => speedKoeff = v;
    public void SetOvershootKoeff(float v) => overshootTimeKoeff = v;

    public Vector3 GetVelocity(int n) => n == 1 ? firstKickVector * firstKickPower : secondKickVector * secondKickPower;

    protected override void FixedUpdate()
    {
        if (isInAir)
        {
            body.AddForce(new Vector3(0f, -gravity, 0f), ForceMode.Acceleration);
            var v = body.velocity;
            float cap = GetVelocity(jumps).Y;
            if (v.Y > cap) v.Y = cap;
            body.velocity = v;
            SmartPathUpdate();
        }
        else
        {
            body.AddForce(new Vector3(0f, -GroundGravity, 0f), ForceMode.Acceleration);
            // Tipping off an edge knocks, so the fall is heard as it starts.
            if (_seat.Step(body)) AdsController.instance_ads?.SoundSource.PlayOneShot(AdsController.instance_ads.bottellanding_clip);
        }
    }

    /// <summary>The scripted flip: the angle follows the jump timer from the start angle through the planned turn.</summary>
    private void SmartPathUpdate()
    {
        if (speedKoeff <= 1f) speedKoeff = 1f;
        // A kick without vertical speed has no flip time; treat the turn as done rather than divide by zero.
        float p = jumpHalfTime > 0f ? MathF.Pow(jumpTimer / jumpHalfTime, 1f / speedKoeff) : 1f;
        p = Math.Clamp(p, 0f, 1f);
        float theta = startAngle + finishAngle * p;
        jumpTimer += Time.fixedDeltaTime;
        if (jumpTimer > jumpHalfTime) jumpTimer = jumpHalfTime;
        body.MoveRotation(FlipRotation(theta));
    }

    /// <summary>A flip angle θ tips the top toward +X: a rotation of −θ degrees about Z.</summary>
    public static Quaternion FlipRotation(float thetaDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -thetaDegrees * MathUtil.Deg2Rad);

    /// <summary>The body's flip angle, 0 (upright) up to but excluding 360.</summary>
    public float NormBodyAngle()
    {
        var e = MathUtil.ToEulerDegrees(body.rotation);
        float theta = -e.Z % 360f;
        if (theta < 0f) theta += 360f;
        // A tiny negative angle plus 360 rounds to exactly 360 in floats, which is upright too. An upright bottle's
        // −e.Z % 360 is −0: it is stored as +0 so the angle prints as 0 and its sign never leaks into a division.
        if (theta >= 360f || theta == 0f) theta = 0f;
        return theta;
    }

    // ---------------- contacts ----------------

    protected override void OnCollisionEnter(Collision collision) => HandleContact(collision);

    internal void HandleContact(Collision c)
    {
        var other = c.gameObject;
        var ui = UI.Require();
        var host = AdsController.Require();
        bool isFloor = other.name == RoomShell.FloorName;
        int frame = Time.frameCount;

        if (isFloor && !(ui.levelComplete != null && ui.levelComplete.activeSelf) && ui.win_bool) Crash(ui, host);

        int ground = LayerMask.NameToLayer(GameLayers.GroundName);
        // The two layer numbers are ANDed, not tested as a mask: the rooms were laid out against this rule, so every
        // object whose layer number shares a bit with the ground layer's gives the heavy buzz. The AND of two
        // numbers that are not negative is never negative, so ">= 1" is "any shared bit".
        if (ground >= 0 && (other.layer & ground) >= 1) HapticFeedback.Impact(HapticFeedback.ImpactStrength.Heavy);

        GO = 1;
        // A kick lifts the bottle only millimetres in its first frames, so the top it stood on still touches it for
        // a frame or two: contacts within two frames of a kick are the take-off, not a landing.
        if (Math.Abs(lastKickFrame - frame) < 3) return;
        if (c.contactCount == 0) return;
        var n = c.GetContact(0).normal;
        float a = MathF.Atan2(n.Y, n.X) * 57.29578f;
        if (a <= 15f || a >= 165f) return;
        if (lastCollideFrame == frame) return;

        HapticFeedback.Impact(HapticFeedback.ImpactStrength.Medium);
        var v = body.velocity;
        body.ResetInertiaTensor();
        body.inertiaTensorRotation = Quaternion.Identity;
        body.velocity = new Vector3(0f, v.Y, v.Z);
        body.angularVelocity = Vector3.Zero;
        jumps = 0;
        isInAir = false;
        lastCollideFrame = frame;
        count = 0;
        ObjectSounds(c);
        if (isFloor) { GO = 0; _seat.Clear(); }
        else _seat.Landed(c.collider, n);
        Landed?.Invoke(other.tag);
    }

    private void Crash(UI ui, AdsController host)
    {
        ui.win_bool = false;
        host.SoundSource.PlayOneShot(host.Loos_clip);
        ui.doubleCoin_Btn?.SetActive(false);
        ui.levelFail?.SetActive(true);
        if (!PracticeRun.Active) LevelFail.instance?.LoadAd();

        int won = Mod(PlayerPrefs.GetInt(PrefKeys.currentlevel), 10);
        if (ui.Bmask != null)
        {
            var s = ui.Bmask.transform.localScale;
            ui.Bmask.transform.localScale = new Vector3(s.X, 1f - won / 10f, s.Z);
        }
        if (ui.fill_amount != null) ui.fill_amount.text = FillText(won);
        // A practice fills no reward bottle, so its fail screen shows none.
        if (!PracticeRun.Active) ui.BottelFilling?.SetActive(true);
        count = 1;
        GO = 0;
        Crashed?.Invoke();
    }

    /// <summary>"30% Bottle Filled" for three won levels of the current block of ten.</summary>
    public static string FillText(int levelsWon) => (levelsWon * 10).ToString(CultureInfo.InvariantCulture) + "% Bottle Filled";

    /// <summary>Plays the sound of the contacted surface: its own clip, none, or the selected bottle's landing clip.</summary>
    public void ObjectSounds(Collision c)
    {
        var host = AdsController.Require();
        var tag = c.gameObject.tag;
        if (SurfaceSoundTable.IndexByTag.TryGetValue(tag, out int index)) host.OtherSoundPlay(index);
        else if (tag is SurfaceSoundTable.Nosound or SurfaceSoundTable.Mushroom) { }
        else host.SoundSource.PlayOneShot(host.bottellanding_clip);
    }

    // ---------------- placement ----------------

    public void SpawnAtPosition(Vector3 p) => ReviveAtPosition(p);

    /// <summary>Puts the bottle upright at rest at <paramref name="p"/> and reopens the run.</summary>
    public void ReviveAtPosition(Vector3 p)
    {
        transform.SetParent(null, true);
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.ResetInertiaTensor();
        body.position = p;
        body.rotation = Quaternion.Identity;
        transform.position = p;
        jumps = 0;
        isInAir = false;
        _seat.Clear();
        CameraFollow.instance?.SetPositionInstantly();

        var ui = UI.Require();
        ui.levelFail?.SetActive(false);
        ui.BottelFilling?.SetActive(false);
        ui.win_bool = true;

        if (this_bottle != null)
            foreach (var child in this_bottle.transform.children.ToArray())
                if (!_modelParts.Contains(child.gameObject)) Destroy(child.gameObject);
        if (InGame.instance != null) InGame.Require().oldvalue = 1f;
    }

    private static int Mod(int value, int m) => ((value % m) + m) % m;
}
