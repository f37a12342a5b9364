using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Indoor furniture that moves, launches or reacts. Every builder also fits the prop's behaviour with its default
/// field values; a room file can change them under "behaviours".
/// </summary>
public static class IndoorActiveProps
{
    public static IEnumerable<PropKind> Kinds()
    {
        yield return new("SlidingBoard", "Shelf", 1.1f, 0.8f, 0.6f, "#C89B6D", "#5B6770", SlidingBoard);
        yield return new("RobotCleaner", "PlasticTable", 0.9f, 0.32f, 0.9f, "#E8ECEF", "#2C3E50", RobotCleaner);
        yield return new("LiftTable", "NormalTable", 1.1f, 0.8f, 0.7f, "#9C6B3F", "#7F8C8D", LiftTable);
        yield return new("WallShelf", "Shelf", 1.2f, 0.9f, 0.4f, "#B98B5E", "#5B4636", WallShelf);
        yield return new("Chair", "Stool", 0.8f, 0.55f, 0.7f, "#A0522D", "#6B3A1E", Chair);
        yield return new("SkateCounter", "Skateboard", 3.2f, 0.6f, 0.7f, "#D9CBB3", "#E74C3C", SkateCounter);
        yield return new("DeskFan", "ComputerTable", 1.2f, 0.75f, 0.7f, "#C89B6D", "#3D6E9E", DeskFan);
        yield return new("Toaster", "Fridge", 0.7f, 1.0f, 0.7f, "#E9E4DA", "#C0C6CC", ToasterCounter);
        yield return new("Loudspeaker", "WoodBox", 0.8f, 0.9f, 0.6f, "#2B2B2B", "#555A60", Loudspeaker);
        yield return new("Microwave", "Fridge", 1.2f, 1.2f, 0.7f, "#E9E4DA", "#3B3F44", MicrowaveCounter);
        yield return new("TvStand", "ComputerTable", 1.4f, 0.6f, 0.6f, "#5C4033", "#1E1E22", TvStand);
        yield return new("GrandfatherClock", "Painting2", 0.8f, 1.3f, 0.5f, "#6B4226", "#E8D9A8", GrandfatherClock);
        yield return new("BookStack", "Shelf", 0.8f, 0.55f, 0.55f, "#C0392B", "#2980B9", BookStack);
        yield return new("Aquarium", "WashingMachine", 1.2f, 0.95f, 0.6f, "#2F3640", "#5DADE2", Aquarium);
        yield return new("PotRack", "WoodTable", 1.4f, 0.8f, 0.9f, "#9C6B3F", "#8C8C8C", PotRack);
        yield return new("Pouf", "Sofa", 0.9f, 0.5f, 0.9f, "#D35400", "#A04000", Pouf);
    }

    /// <summary>A board riding a rail; it shuttles along X between its offsets.</summary>
    internal static void SlidingBoard(PropKit k, Transform r, PropShape s)
    {
        var board = PropRig.Pivot(r, "SlidingBoard", Vector3.Zero);
        k.Slab(board.transform, "Board", 0, 0, s.w, s.d, s.h - 0.08f, s.h, s.main, solid: true);
        k.Slab(board.transform, "Carriage", 0, s.d / 2 - 0.05f, 0.3f, 0.1f, s.h - 0.2f, s.h - 0.08f, s.accent);
        foreach (var x in new[] { -0.1f, 0.1f }) k.Cylinder(board.transform, "Roller", x, s.d / 2 - 0.05f, 0.05f, s.h - 0.27f, s.h - 0.2f, s.accent);
        // The rail stays put behind the board.
        k.Slab(r, "Rail", 0, s.d / 2 - 0.05f, 3.2f, 0.06f, s.h - 0.3f, s.h - 0.26f, k.Materials.Get("#7F8C8D", 0.6f));
        foreach (var x in new[] { -1.5f, 1.5f }) k.Slab(r, "RailPost", x, s.d / 2 - 0.05f, 0.06f, 0.06f, 0f, s.h - 0.26f, k.Materials.Get("#7F8C8D", 0.6f));
        var m = board.AddComponent<HorizontalMover>();
        m.minX = -0.6f; m.maxX = 0.6f; m.timeAnim = 2.6f; m.timeAnimRndBias = 0.3f;
    }

    /// <summary>A robot vacuum cleaner on its round dock; it hums while the bottle rides it.</summary>
    internal static void RobotCleaner(PropKit k, Transform r, PropShape s)
    {
        var bot = PropRig.Pivot(r, "Cleaner", Vector3.Zero);
        float radius = s.w / 2;
        var shell = k.Cylinder(bot.transform, "Shell", 0, 0, radius, 0.02f, s.h, s.main, solid: true, slices: 32);
        k.Cylinder(bot.transform, "Bumper", 0, 0, radius + 0.02f, 0.04f, 0.12f, s.accent, slices: 32);
        k.Cylinder(bot.transform, "Sensor", radius * 0.45f, 0, 0.08f, s.h, s.h + 0.02f, s.accent);
        k.Cylinder(bot.transform, "Light", -radius * 0.45f, 0, 0.04f, s.h, s.h + 0.012f, k.Materials.Glow("#2ECC71", 0.9f));
        var m = bot.AddComponent<HorizontalMover>();
        m.minX = -0.7f; m.maxX = 0.7f; m.timeAnim = 3.2f; m.timeAnimRndBias = 0.4f;
        bot.AddComponent<ColliderSound>().soundOnCollide = PropSoundNames.Vacuum;
        _ = shell;
    }

    /// <summary>A tray on a lifting column that rises and sinks.</summary>
    internal static void LiftTable(PropKit k, Transform r, PropShape s)
    {
        var tray = PropRig.Pivot(r, "Lift", Vector3.Zero);
        k.Slab(tray.transform, "Tray", 0, 0, s.w, s.d, s.h - 0.06f, s.h, s.main, solid: true);
        k.Slab(tray.transform, "Column", 0, 0, 0.16f, 0.16f, s.h - 1.4f, s.h - 0.06f, s.accent);
        k.Slab(r, "Foot", 0, 0, 0.7f, 0.5f, 0f, 0.06f, s.accent);
        k.Slab(r, "Sleeve", 0, 0, 0.24f, 0.24f, 0.06f, 0.3f, k.Materials.Get("#5D6D7E", 0.4f));
        tray.AddComponent<VerticalMover>().minY = -0.3f;
        tray.GetComponent<VerticalMover>()!.maxY = 0.3f;
    }

    /// <summary>A wall shelf hinged at its left end: the bottle's weight breaks its bracket and it tips right.</summary>
    internal static void WallShelf(PropKit k, Transform r, PropShape s)
    {
        var hinge = PropRig.Pivot(r, "ShelfHinge", new Vector3(-s.w / 2, s.h, 0));
        k.Slab(hinge.transform, "ShelfBoard", s.w / 2, 0, s.w, s.d, -0.05f, 0f, s.main, solid: true);
        k.Slab(hinge.transform, "Bracket", s.w - 0.1f, s.d / 2 - 0.04f, 0.04f, 0.06f, -0.25f, -0.05f, s.accent);
        k.Slab(r, "Bracket", -s.w / 2 + 0.1f, s.d / 2 - 0.04f, 0.04f, 0.06f, s.h - 0.3f, s.h - 0.05f, s.accent);
        k.Slab(r, "WallStrip", 0, s.d / 2 + 0.01f, s.w + 0.1f, 0.02f, s.h - 0.35f, s.h - 0.25f, s.accent);
        // It stands on a post under its hinge: the course runs well in front of the room's wall, and a shelf with
        // nothing under it would read as floating there.
        float postX = -s.w / 2 + 0.06f;
        k.Slab(r, "Post", postX, 0, 0.08f, 0.08f, 0.03f, s.h - 0.05f, s.accent);
        k.Slab(r, "PostFoot", postX, 0, 0.3f, 0.3f, 0f, 0.03f, s.accent);
        var tip = hinge.AddComponent<BreakRightMover>();
        tip.angleTurn = -10f; tip.timeAnim = 0.8f;
        var reset = hinge.AddComponent<RoomObjectResetter>();
        reset.resetPosition = true; reset.resetRotation = true;
    }

    /// <summary>A wooden chair that tips back on its rear feet when landed on, then falls and lies on its back.</summary>
    internal static void Chair(PropKit k, Transform r, PropShape s)
    {
        // It tips about the line of its rear feet (the back of the seat), away from the course: the furniture on
        // either side stands too close for a chair to fall sideways and lie flat, and there is floor behind it.
        float rear = s.d / 2, seatBottom = s.h - 0.06f, legBottom = 0.01f;
        // The back is flush with the seat's rear edge, so lying down both rest flat on the floor; it is no taller
        // than the floor behind the chair is deep.
        float back = Math.Clamp(RoomShell.BackZ - ChairWallGap - rear - s.h, 0.2f, 0.55f);
        // A body turns and falls about its origin, so the origin is the chair's centre of mass (uniform wood).
        float seatV = s.w * s.d * 0.06f, backV = s.w * 0.06f * back, legsV = 4 * 0.05f * 0.05f * (seatBottom - legBottom);
        float volume = seatV + backV + legsV;
        var com = new Vector3(0,
            (seatV * (seatBottom + s.h) / 2 + backV * (s.h + back / 2) + legsV * (legBottom + seatBottom) / 2) / volume,
            backV * (rear - 0.03f) / volume);
        var chair = PropRig.Pivot(r, "Chair", com, mass: 3f);
        chair.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.PlaneYZ;
        var t = chair.transform;
        k.Slab(t, "Seat", 0, -com.Z, s.w, s.d, seatBottom - com.Y, s.h - com.Y, s.main, solid: true);
        // Legs and back are solid too, so it falls as one rigid chair. They stand behind and before the course,
        // out of the bottle's way, and it falls away from the course.
        k.Slab(t, "Back", 0, rear - 0.03f - com.Z, s.w, 0.06f, s.h - com.Y, s.h + back - com.Y, s.main, solid: true);
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.05f, s.d / 2 - 0.05f))
            k.Slab(t, "Leg", x, z - com.Z, 0.05f, 0.05f, legBottom - com.Y, seatBottom - com.Y, s.accent, solid: true);
        var falling = chair.AddComponent<FaillingChair>();
        falling.tipPivot = new Vector3(0, -com.Y, rear - com.Z);
        var reset = chair.AddComponent<RoomObjectResetter>();
        reset.resetPosition = reset.resetRotation = reset.resetBody = true;
        reset.thisBody = chair.GetComponent<Rigidbody>();
    }

    /// <summary>Room left between a fallen chair's top and the back wall.</summary>
    private const float ChairWallGap = 0.06f;

    /// <summary>A rail track over a gap with a skateboard at its left end that rolls to the right end once the bottle gets on.</summary>
    internal static void SkateCounter(PropKit k, Transform r, PropShape s) => SkateTrack(k, r, s, k.Materials.Get("#7F8C8D", 0.7f));

    /// <summary>A low deck with two rails along it; the board rolls on the rails and the deck between them catches a short hop.</summary>
    internal static void SkateTrack(PropKit k, Transform r, PropShape s, Material rail)
    {
        const float boardW = 1.1f, railZ = 0.27f;
        k.Slab(r, "Deck", 0, 0, s.w, 0.4f, s.h - 0.06f, s.h, s.main, solid: true);
        foreach (var z in new[] { -railZ, railZ })
        {
            k.Slab(r, "Rail", 0, z, s.w, 0.05f, s.h - 0.05f, s.h, rail);
            foreach (var x in new[] { -s.w / 2 + 0.05f, 0f, s.w / 2 - 0.05f }) k.Slab(r, "RailLeg", x, z, 0.05f, 0.05f, 0f, s.h - 0.05f, s.main);
        }
        k.Slab(r, "EndStop", s.w / 2 - 0.03f, 0.33f, 0.06f, 0.12f, s.h, s.h + 0.12f, s.main);
        Skateboard(k, r, -s.w / 2 + boardW / 2 + 0.05f, s.w / 2 - boardW / 2 - 0.05f, s.h, boardW, s.accent, duration: 2.5f);
    }

    /// <summary>A skateboard standing on <paramref name="top"/> at <paramref name="from"/>, its destination at <paramref name="to"/>.</summary>
    internal static void Skateboard(PropKit k, Transform r, float from, float to, float top, float boardW, Material deckColour, float duration)
    {
        var board = PropRig.Marker(r, "Skateboard", new Vector3(from, top, 0));
        board.tag = "Skateboard";
        var dark = k.Materials.Get("#222222");
        k.Slab(board.transform, "Deck", 0, 0, boardW, 0.62f, 0.07f, 0.1f, deckColour, solid: true);
        k.Slab(board.transform, "Grip", 0, 0, boardW - 0.06f, 0.5f, 0.1f, 0.104f, dark);
        foreach (var x in new[] { -boardW / 2 + 0.16f, boardW / 2 - 0.16f })
        {
            k.Slab(board.transform, "Truck", x, 0, 0.06f, 0.56f, 0.05f, 0.07f, k.Materials.Get("#BDC3C7", 0.7f));
            foreach (var z in new[] { -0.27f, 0.27f })
                k.Part(board.transform, "Wheel", k.CylinderMesh(0.035f, 0.05f, 16), k.Materials.Get("#F1C40F"), new Vector3(x, 0.035f, z), new Vector3(90, 0, 0));
        }
        var dest = PropRig.Marker(r, "SkateDestination", new Vector3(to, top, 0));
        var trigger = PropRig.Trigger(board.transform, "RideZone", "Skateboard", new Vector3(0, 0.3f, 0), new Vector3(boardW - 0.1f, 0.4f, 0.4f));
        var mover = trigger.AddComponent<SkateboardMover>();
        mover.thisTransform = board.transform;
        mover.destination = dest.transform;
        mover.duration = duration;
    }

    /// <summary>A desk with a fan at its right end that blows a jumping bottle further along.</summary>
    internal static void DeskFan(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Top", 0, 0, s.w, s.d, s.h - 0.05f, s.h, s.main, solid: true);
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.06f, s.d / 2 - 0.06f)) k.Slab(r, "Leg", x, z, 0.05f, 0.05f, 0f, s.h - 0.05f, s.main);
        // The fan stands behind the bottle's path, facing along the course.
        var fan = PropRig.Marker(r, "DeskFan", new Vector3(s.w / 2 - 0.2f, s.h, s.d / 2 - 0.18f));
        var grey = k.Materials.Get("#ECF0F1", 0.5f);
        k.Cylinder(fan.transform, "FanFoot", 0, 0, 0.1f, 0f, 0.03f, grey);
        k.Cylinder(fan.transform, "FanStem", 0, 0, 0.02f, 0.03f, 0.3f, grey);
        k.Part(fan.transform, "FanCage", k.CylinderMesh(0.17f, 0.08f, 24), k.Materials.Get("#BDC3C7", 0.8f), new Vector3(0.02f, 0.36f, 0), new Vector3(0, 0, 90));
        var hub = PropRig.Marker(fan.transform, "FanHub", new Vector3(0.07f, 0.36f, 0));
        for (int i = 0; i < 3; i++)
        {
            var arm = PropRig.Marker(hub.transform, "BladeArm", Vector3.Zero);
            arm.transform.localEulerAngles = new Vector3(i * 120f, 0, 0);
            k.Part(arm.transform, "Blade", k.BoxMesh(new Vector3(0.01f, 0.14f, 0.05f)), s.accent, new Vector3(0, 0.07f, 0));
        }
        hub.AddComponent<FanBlades>();
        var wind = PropRig.Marker(fan.transform, "Wind", new Vector3(0.3f, 0.4f, -(s.d / 2 - 0.18f)));
        var e = wind.AddComponent<ParticleEmitter>();
        e.preset = ParticlePreset.WindStreaks;
        // The stream: from just behind the fan up over the bottle's flight.
        var zone = PropRig.Trigger(fan.transform, "WindZone", "Untagged", new Vector3(0.5f, 1.0f, -(s.d / 2 - 0.18f)), new Vector3(1.2f, 2.0f, 0.6f));
        var blow = zone.AddComponent<DeskFanBlow>();
        blow.windBlowParticles = e;
    }

    private const float ToastHalfHeight = 0.075f;

    /// <summary>A kitchen counter with a toaster: a bottle dropping into its slots is thrown up and the toasts pop.</summary>
    internal static void ToasterCounter(PropKit k, Transform r, PropShape s)
    {
        // The landing top is the toaster's; the counter it stands on is lower.
        const float th = 0.22f, td = 0.55f, tz = 0.05f;
        float tw = MathF.Max(0.4f, s.w - 0.1f);
        s = s with { h = s.h - th };
        k.Slab(r, "Counter", 0, 0, s.w, s.d, s.h - 0.05f, s.h, s.main, solid: true);
        k.Slab(r, "Cabinet", 0, 0.02f, s.w - 0.06f, s.d - 0.04f, 0f, s.h - 0.05f, k.Materials.Get("#B7AFA3"));
        var toaster = k.Slab(r, "Toaster", 0, tz, tw, td, s.h, s.h + th, k.Materials.Get(s.accent.color, 0.7f), solid: true);
        k.Slab(r, "Lever", tw / 2 + 0.015f, tz, 0.03f, 0.05f, s.h + th * 0.5f, s.h + th * 0.6f, k.Materials.Get("#2B2B2B"));
        bool four = s.entry.toasts == 4;
        var toasts = new List<Rigidbody>();
        float[] xs = four ? new[] { -0.12f, 0.12f } : new[] { 0f };
        foreach (var z in new[] { 0.19f, 0.29f })
            foreach (var x in xs)
            {
                // A slice sits in its slot with its lower edge just above the toaster's top: a body started
                // inside the toaster's solid box would be thrown out of it sideways when it pops.
                var t = PropRig.Pivot(r, "Toast", new Vector3(x, s.h + th + ToastHalfHeight + 0.005f, z), mass: 0.1f);
                t.tag = "Untagged";
                k.Box(t.transform, "Bread", Vector3.Zero, new Vector3(0.17f, 2 * ToastHalfHeight, 0.03f), k.Materials.Get("#D9A55B"), solid: true);
                k.Slab(r, "Slot", x, z, 0.19f, 0.045f, s.h + th, s.h + th + 0.002f, k.Materials.Get("#1E1E1E"));
                toasts.Add(t.GetComponent<Rigidbody>()!);
            }
        var slots = PropRig.Trigger(r, "ToasterSlots", "Toaster", new Vector3(0, s.h + th + 0.12f, 0), new Vector3(tw, 0.2f, 0.3f));
        var rt = slots.AddComponent<RoomToaster>();
        rt.firstToast = toasts[0]; rt.secondToast = toasts[1];
        if (toasts.Count == 4) { rt.thirdToast = toasts[2]; rt.forthToast = toasts[3]; rt.blacksmoke = PropRig.BlackSmoke(); }
        slots.AddComponent<TriggerSound>().soundOnTrigger = PropSoundNames.ToasterPops;
    }

    /// <summary>A box speaker; its cone pumps while music plays.</summary>
    internal static void Loudspeaker(PropKit k, Transform r, PropShape s)
    {
        var box = k.Slab(r, "Cabinet", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        var coneRoot = PropRig.Marker(r, "Cone", new Vector3(0, s.h * 0.38f, -s.d / 2 - 0.01f));
        k.Part(coneRoot.transform, "Woofer", k.CylinderMesh(s.w * 0.34f, 0.03f, 28), s.accent, Vector3.Zero, new Vector3(90, 0, 0));
        k.Part(coneRoot.transform, "DustCap", k.CylinderMesh(s.w * 0.1f, 0.04f, 16), k.Materials.Get("#111111"), new Vector3(0, 0, -0.01f), new Vector3(90, 0, 0));
        k.Part(r, "Tweeter", k.CylinderMesh(s.w * 0.12f, 0.03f, 20), s.accent, new Vector3(0, s.h * 0.8f, -s.d / 2 - 0.01f), new Vector3(90, 0, 0));
        var speaker = box.AddComponent<RoomLoudspeaker>();
        speaker.thisAnimator = PropRig.Animated(coneRoot, PropRig.Speaker(), lookOnly: true);
    }

    /// <summary>A counter with a microwave whose window lights up while touched.</summary>
    internal static void MicrowaveCounter(PropKit k, Transform r, PropShape s)
    {
        // The landing top is the microwave's; the counter it stands on is lower and reaches a little past it on
        // each side, so the room's w is the counter's and the microwave takes all but that margin.
        const float margin = 0.4f, mh = 0.4f, md = 0.5f;
        float mw = s.w - margin;
        s = s with { h = s.h - mh };
        k.Slab(r, "Counter", 0, 0, s.w, s.d, s.h - 0.05f, s.h, s.main, solid: true);
        k.Slab(r, "Cabinet", 0, 0.02f, s.w - 0.06f, s.d - 0.04f, 0f, s.h - 0.05f, k.Materials.Get("#B7AFA3"));
        var oven = k.Slab(r, "Microwave", 0, 0, mw, md, s.h, s.h + mh, k.Materials.Get("#DADFE1", 0.4f), solid: true);
        var off = k.Materials.Get("#2B2F33", 0.8f);
        var on = k.Materials.Glow("#FFD27F", 0.9f);
        var window = k.Slab(r, "Window", -0.08f, -md / 2 - 0.004f, mw * 0.6f, 0.008f, s.h + 0.08f, s.h + mh - 0.08f, off);
        k.Slab(r, "Keypad", mw / 2 - 0.09f, -md / 2 - 0.004f, 0.1f, 0.008f, s.h + 0.08f, s.h + mh - 0.08f, s.accent);
        var mwv = oven.AddComponent<RoomMicrowave>();
        mwv.microwaveMesh = window.GetComponent<MeshRenderer>();
        mwv.microwaveOffMat = off;
        mwv.microwaveOnMat = on;
    }

    /// <summary>A low TV cabinet with a set on it, its picture scrolling; it plays the TV while the bottle stands there.</summary>
    internal static void TvStand(PropKit k, Transform r, PropShape s)
    {
        var top = k.Slab(r, "Cabinet", 0, 0, s.w, s.d, 0.06f, s.h, s.main, solid: true);
        k.Slab(r, "Door", -s.w / 4, -s.d / 2 - 0.004f, s.w / 2 - 0.04f, 0.008f, 0.12f, s.h - 0.06f, k.Materials.Get("#7A5A44"));
        k.Slab(r, "Door", s.w / 4, -s.d / 2 - 0.004f, s.w / 2 - 0.04f, 0.008f, 0.12f, s.h - 0.06f, k.Materials.Get("#7A5A44"));
        float tz = s.d / 2 - 0.07f;
        k.Slab(r, "TvFoot", 0, tz, 0.3f, 0.1f, s.h, s.h + 0.05f, s.accent);
        k.Slab(r, "TvBody", 0, tz, s.w * 0.75f, 0.06f, s.h + 0.05f, s.h + 0.62f, s.accent);
        var picture = new Material("TvPicture", Color.white)
        {
            mainTexture = PropRig.Stripes("TvStripes", Color.FromHex("#5FA8E8"), Color.FromHex("#A9D8FF"), 6),
            emission = Color.FromHex("#5FA8E8") * 0.5f,
        };
        var screen = k.Part(r, "TvScreen", k.BoxMesh(new Vector3(s.w * 0.7f, 0.5f, 0.005f)), picture, new Vector3(0, s.h + 0.335f, tz - 0.033f));
        var scroll = screen.AddComponent<ScrollBehaviour>();
        scroll.uvAnimationRate = new Vector2(0.25f, 0f);
        top.AddComponent<ColliderSound>().soundOnCollide = PropSoundNames.Tv;
    }

    /// <summary>A tall case clock; it ticks while the bottle stands on its hood.</summary>
    internal static void GrandfatherClock(PropKit k, Transform r, PropShape s)
    {
        var caseTop = k.Slab(r, "Case", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        k.Slab(r, "Hood", 0, 0, s.w + 0.06f, s.d + 0.04f, s.h - 0.05f, s.h, s.accent, solid: true);
        float front = -s.d / 2 - 0.005f;
        k.Part(r, "Face", k.CylinderMesh(s.w * 0.32f, 0.01f, 32), s.accent, new Vector3(0, s.h - 0.3f, front), new Vector3(90, 0, 0));
        k.Slab(r, "HandHour", 0.04f, front - 0.008f, 0.1f, 0.004f, s.h - 0.305f, s.h - 0.295f, k.Materials.Get("#111111"));
        k.Slab(r, "HandMinute", 0, front - 0.008f, 0.01f, 0.004f, s.h - 0.3f, s.h - 0.15f, k.Materials.Get("#111111"));
        k.Slab(r, "PendulumWindow", 0, front, s.w * 0.5f, 0.006f, 0.2f, s.h - 0.6f, k.Materials.Get("#3B2A1F"));
        k.Part(r, "Bob", k.CylinderMesh(0.07f, 0.01f, 20), k.Materials.Get("#D4AC0D", 0.8f), new Vector3(0, 0.4f, front - 0.006f), new Vector3(90, 0, 0));
        caseTop.AddComponent<ColliderSound>().soundOnCollide = PropSoundNames.Clock;
    }

    /// <summary>A stack of big books; they thud when the bottle comes down on them.</summary>
    internal static void BookStack(PropKit k, Transform r, PropShape s)
    {
        Material[] colours = { s.main, s.accent, k.Materials.Get("#27AE60"), k.Materials.Get("#F1C40F"), k.Materials.Get("#8E44AD") };
        int n = Math.Max(2, (int)MathF.Round(s.h / 0.11f));
        float bh = s.h / n;
        GameObject? topBook = null;
        for (int i = 0; i < n; i++)
        {
            float inset = (i * 37 % 5) * 0.02f, shift = ((i * 53 % 3) - 1) * 0.03f;
            topBook = k.Slab(r, "Book", shift, 0, s.w - inset, s.d - inset, i * bh, (i + 1) * bh, colours[i % colours.Length], solid: true);
            k.Slab(r, "Pages", shift + 0.01f, -0.01f, s.w - inset - 0.03f, s.d - inset - 0.01f, i * bh + 0.01f, (i + 1) * bh - 0.01f, k.Materials.Get("#F5F0E1"));
        }
        topBook!.AddComponent<GroundCollisionSound>().soundName = PropSoundNames.BooksFall;
    }

    /// <summary>
    /// A fish tank on a stand: its water top splashes when the bottle lands in it. The water is see-through and draws
    /// after the solid gravel, weed and fish inside it; the glass draws last.
    /// </summary>
    internal static readonly Color AquariumWater = new(0.36f, 0.68f, 0.89f, 0.4f);

    internal static void Aquarium(PropKit k, Transform r, PropShape s)
    {
        const float tank = 0.45f;
        k.Slab(r, "Stand", 0, 0, s.w, s.d, 0f, s.h - tank, s.main, solid: true);
        var water = k.Slab(r, "Water", 0, 0, s.w - 0.06f, s.d - 0.06f, s.h - tank, s.h, k.Materials.Get(AquariumWater, 0.8f), solid: true);
        var splash = PropRig.Marker(water.transform, "Splash", new Vector3(0, (tank - 0.04f) / 2f, 0));
        var e = splash.AddComponent<ParticleEmitter>();
        e.preset = ParticlePreset.Splash;
        e.playOnAwake = true;
        splash.SetActive(false);
        water.AddComponent<waterSplash>();
        k.Slab(r, "Gravel", 0, 0, s.w - 0.08f, s.d - 0.08f, s.h - tank, s.h - tank + 0.05f, k.Materials.Get("#C9B79C"));
        k.Slab(r, "Weed", -s.w / 3, 0.1f, 0.05f, 0.05f, s.h - tank + 0.05f, s.h - 0.15f, k.Materials.Get("#27AE60"));
        k.Slab(r, "Fish", s.w / 5, -0.05f, 0.12f, 0.04f, s.h - 0.25f, s.h - 0.19f, k.Materials.Get("#F39C12"));
        var glass = k.Slab(r, "Glass", 0, -s.d / 2 + 0.01f, s.w, 0.02f, s.h - tank, s.h + 0.02f, new Material("AquariumGlass", new Color(0.8f, 0.95f, 1f, 0.3f)) { renderQueue = 3000, shininess = 0.9f });
        k.Slab(r, "Rim", 0, 0, s.w, s.d, s.h, s.h + 0.02f, s.accent);
        var mask = water.AddComponent<MaskObject>();
        mask.ObjMasked = new[] { glass };
    }

    /// <summary>A kitchen table under a pot rack: the pots drop behind the bottle as it passes.</summary>
    internal static void PotRack(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Top", 0, 0, s.w, s.d, s.h - 0.06f, s.h, s.main, solid: true);
        foreach (var (x, z) in IndoorProps.Corners(s.w / 2 - 0.07f, s.d / 2 - 0.07f)) k.Slab(r, "Leg", x, z, 0.06f, 0.06f, 0f, s.h - 0.06f, s.main);
        float rz = s.d / 2 - 0.12f, ry = s.h + 1.0f;
        k.Slab(r, "RackBar", 0, rz, s.w, 0.03f, ry, ry + 0.03f, s.accent);
        foreach (var x in new[] { -s.w / 2 + 0.05f, s.w / 2 - 0.05f }) k.Slab(r, "RackPost", x, rz, 0.03f, 0.03f, s.h, ry, s.accent);
        var zone = PropRig.Trigger(r, "DropZone", "Untagged", new Vector3(0, s.h + 0.4f, 0), new Vector3(s.w, 0.6f, 0.4f));
        zone.AddComponent<FallTheObjects>();
        string[] colours = { "#C0392B", "#7F8C8D", "#D35400" };
        int n = 3;
        for (int i = 0; i < n; i++)
        {
            float x = -s.w / 2 + s.w * (i + 0.5f) / n;
            var pot = PropRig.Pivot(zone.transform, "Pot", new Vector3(x, ry - 0.2f - (s.h + 0.4f), rz), mass: 0.4f);
            pot.tag = "Untagged";
            k.Cylinder(pot.transform, "PotBody", 0, 0, 0.1f, -0.08f, 0.06f, k.Materials.Get(colours[i], 0.6f), solid: true);
            k.Slab(pot.transform, "PotHandle", 0, 0, 0.02f, 0.02f, 0.06f, 0.18f, k.Materials.Get("#2B2B2B"));
        }
    }

    /// <summary>A round pouf that sinks a little under the bottle and springs back when it leaves.</summary>
    internal static void Pouf(PropKit k, Transform r, PropShape s)
    {
        var seat = k.Cylinder(r, "Pouf", 0, 0, s.w / 2, 0f, s.h, s.main, solid: true, slices: 32);
        k.Cylinder(seat.transform, "Piping", 0, 0, s.w / 2 + 0.01f, -0.01f, 0.01f, s.accent, slices: 32);
        k.Cylinder(seat.transform, "Button", 0, 0, 0.05f, s.h / 2, s.h / 2 + 0.01f, s.accent);
        foreach (var (x, z) in IndoorProps.Corners(s.w * 0.3f, s.w * 0.3f)) k.Cylinder(r, "Foot", x, z, 0.03f, 0f, 0.02f, k.Materials.Get("#3A2A1E"));
        PropRig.Animated(seat, PropRig.Squash("Sink", "Rise"));
        var anim = seat.AddComponent<ColliderAnimator>();
        anim.animTrigOnCollide = "Sink";
        anim.animTrigOnLeave = "Rise";
        anim.animator = seat.GetComponent<Animator>();
    }
}

/// <summary>Turns the fan's blades (a look only; the push is the fan's stream).</summary>
public sealed class FanBlades : MonoBehaviour
{
    public float degreesPerSecond = 900f;

    protected override void Update() =>
        transform.localRotation = Quaternion.Normalize(transform.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degreesPerSecond * Time.deltaTime * MathUtil.Deg2Rad));
}
