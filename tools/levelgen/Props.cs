/*
 * Models the absorbable props of the generated levels and names the colours they are painted with.
 * A factory method per prop assembles scaled primitives into one mesh, filing each piece under a
 * slot letter, and lists variants that give one material per slot. The catalogue runs the
 * factories once, when its static state is initialised, recentres each mesh and keeps the finished
 * list for lookup by name. Materials are joined to props only by name, so a name used in a variant
 * has to exist in the palette as well.
 */
using System.Numerics;
using Engine.Rendering;

namespace LevelGen;

/// <summary>One kind of absorbable prop: its mesh built from primitives, its colour variants and its collider.</summary>
internal sealed record PropKind(string Name, MeshBuilder Mesh, string[][] Variants, bool Round = false)
{
    /// <summary>The mesh's largest edge at scale 1 (after centring).</summary>
    public float NaturalSize
    {
        // Measured from the mesh on each read and not cached. The crate spans 1.04 x 1.02 x 1.04
        // because its trim stands proud of the unit cube, so the result is 1.04 and not 1.
        get
        {
            var (min, max) = Mesh.Bounds();
            var s = max - min;
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>
    /// Full edge lengths along x, y and z, not half extents. As a difference of bounds it is the
    /// same before and after centring.
    /// </summary>
    public Vector3 Extent
    {
        get
        {
            var (min, max) = Mesh.Bounds();
            return max - min;
        }
    }
}

/// <summary>The materials of the level: name and main colour. Each becomes assets/Materials/NAME.material.json.</summary>
internal static class Palette
{
    /// <summary>
    /// Variants refer to these names as plain strings, so renaming an entry means changing the
    /// variants that use it too. The last five entries, from Coin on, appear in no prop variant.
    /// </summary>
    public static readonly (string Name, string Color)[] Materials =
    [
        ("Wood", "#D9A066"), ("WoodDark", "#8F5A2E"), ("ConeOrange", "#FF7A1A"), ("White", "#F4F1EA"),
        ("Charcoal", "#3A3A48"), ("Metal", "#A7B4C2"), ("LeafGreen", "#5CC94A"), ("LeafDark", "#2F9E53"),
        ("Bark", "#7A4A2A"), ("Glass", "#9FE3FF"), ("LampYellow", "#FFE45C"),
        ("RedPaint", "#E8443A"), ("BluePaint", "#3A7BE8"), ("YellowPaint", "#FFC93A"), ("GreenPaint", "#3FBF6E"),
        ("PinkPaint", "#FF6FAE"), ("PurplePaint", "#9A5CF0"), ("TealPaint", "#2EC4B6"),
        ("HouseCream", "#FFF1D0"), ("HouseMint", "#C9F2D9"), ("HousePeach", "#FFD3B8"), ("HouseSky", "#CFE5FF"),
        ("RoofRed", "#D6453D"), ("RoofBlue", "#4A6FD6"), ("RoofGreen", "#3E9E6A"),
        ("Coin", "#FFD23F"), ("TrapRed", "#FF3B3B"), ("Spike", "#E6E9EF"),
        ("FinishBlack", "#232330"), ("FinishWhite", "#FFFFFF"),
    ];

    /// <summary>Materials of the track itself, with the colour properties the level mood paints.</summary>
    public static readonly (string Name, string Color, string Dim)[] TrackMaterials =
    [
        ("Track", "#8FD3FF", "#5FA8E0"), ("TrackSide", "#5B6CC9", "#3F4C99"), ("Wall", "#FF8FB1", "#D95F86"),
    ];
}

/// <summary>Every prop kind, built from the engine's primitive shapes, centred on the origin.</summary>
internal static class PropCatalog
{
    /// <summary>
    /// These four shapes must stay above All: static initialisers run in textual order, and All's
    /// initialiser calls the factories that read them. Placed below it, they would still be null at
    /// that point.
    /// </summary>
    private static readonly Mesh Cube = Primitives.Cube();
    private static readonly Mesh Sphere = Primitives.Sphere(0.5f, 16, 10);
    /// <summary>
    /// The second argument makes this shape two units tall, so a y scale is half the finished
    /// height: the barrel's 0.55 gives 1.1, standing from 0 to 1.1 around its centre at 0.55.
    /// </summary>
    private static readonly Mesh Cyl = Primitives.Cylinder(0.5f, 2f, 16);
    private static readonly Mesh Cone = Primitives.Cone(0.5f, 1f, 16);

    /// <summary>
    /// Only joins strings and does not check the name against the palette, so a misspelt material
    /// passes through here unnoticed.
    /// </summary>
    private static string M(string name) => "Materials/" + name;

    /// <summary>
    /// Built once and shared by all callers. The builders inside are mutable, so changing a kind's
    /// mesh changes it for everyone who reads it later.
    /// </summary>
    public static IReadOnlyList<PropKind> All { get; } = Build();

    /// <summary>
    /// Matches the exact, case-sensitive name by walking the list, and throws
    /// InvalidOperationException when no kind has it.
    /// </summary>
    public static PropKind Get(string name) => All.First(k => k.Name == name);

    /// <summary>
    /// The factories place their pieces with the ground at about y = 0, which keeps the numbers
    /// readable; the shift to the origin comes only at the end. A new prop has to be added to this
    /// list to be centred and found by name.
    /// </summary>
    private static List<PropKind> Build()
    {
        var kinds = new List<PropKind>
        {
            Crate(), TrafficCone(), Barrel(), Fence(), Bench(), Tree(), Pine(), Car(), House(), Hydrant(), Lamp(), Ball(),
        };
        foreach (var k in kinds) Centre(k.Mesh);
        return kinds;
    }

    // Submeshes are named by slot ("a", "b", ...); a variant lists one material per slot.
    private static PropKind Crate()
    {
        // The trim is 1.04 wide against a body of 1, so it stands out 0.02 on each side. Flush
        // faces would lie in the same plane and flicker.
        var b = new MeshBuilder("Crate")
            .Add("a", Cube, new(0, 0.5f, 0), new(1, 1, 1))
            .Add("b", Cube, new(0, 0.16f, 0), new(1.04f, 0.12f, 1.04f))
            .Add("b", Cube, new(0, 0.84f, 0), new(1.04f, 0.12f, 1.04f))
            .Add("b", Cube, new(0, 0.5f, 0), new(0.12f, 1.02f, 1.04f))
            .Add("b", Cube, new(0, 0.5f, 0), new(1.04f, 1.02f, 0.12f));
        return new PropKind("Crate", b, [[M("Wood"), M("WoodDark")], [M("TealPaint"), M("Charcoal")], [M("YellowPaint"), M("WoodDark")]]);
    }

    private static PropKind TrafficCone()
    {
        // The white rings are plain discs wider than the cone at their height. Taking the cone as
        // centred, it spans y 0.08 to 1.08 and is about 0.41 wide at y = 0.5, where the ring is
        // 0.45; a narrower ring would vanish inside it.
        var b = new MeshBuilder("TrafficCone")
            .Add("a", Cone, new(0, 0.58f, 0), new(0.7f, 1f, 0.7f))
            .Add("b", Cube, new(0, 0.04f, 0), new(0.8f, 0.08f, 0.8f))
            .Add("c", Cyl, new(0, 0.5f, 0), new(0.45f, 0.05f, 0.45f))
            .Add("c", Cyl, new(0, 0.75f, 0), new(0.3f, 0.04f, 0.3f));
        return new PropKind("TrafficCone", b, [[M("ConeOrange"), M("Charcoal"), M("White")], [M("PinkPaint"), M("Charcoal"), M("White")]]);
    }

    private static PropKind Barrel()
    {
        // The hoops are 0.04 wider than the body so that they show. The lid is centred on the
        // body's top at 1.1 and rises 0.02 above it, making the barrel 1.12 tall.
        var b = new MeshBuilder("Barrel")
            .Add("a", Cyl, new(0, 0.55f, 0), new(0.8f, 0.55f, 0.8f))
            .Add("b", Cyl, new(0, 0.25f, 0), new(0.84f, 0.04f, 0.84f))
            .Add("b", Cyl, new(0, 0.85f, 0), new(0.84f, 0.04f, 0.84f))
            .Add("b", Cyl, new(0, 1.1f, 0), new(0.7f, 0.02f, 0.7f));
        return new PropKind("Barrel", b, [[M("RedPaint"), M("Charcoal")], [M("BluePaint"), M("Metal")], [M("GreenPaint"), M("Charcoal")]]);
    }

    private static PropKind Fence()
    {
        var b = new MeshBuilder("Fence");
        // The outer posts end at x = 0.97 and the rails at 1, so the rails set the fence's length
        // of 2.
        foreach (var x in new[] { -0.9f, 0f, 0.9f }) b.Add("a", Cube, new(x, 0.45f, 0), new(0.14f, 0.9f, 0.14f));
        b.Add("a", Cube, new(0, 0.9f, 0), new(0.16f, 0.06f, 0.16f));
        b.Add("b", Cube, new(0, 0.32f, 0), new(2f, 0.12f, 0.07f));
        b.Add("b", Cube, new(0, 0.66f, 0), new(2f, 0.12f, 0.07f));
        return new PropKind("Fence", b, [[M("White"), M("White")], [M("WoodDark"), M("Wood")]]);
    }

    private static PropKind Bench()
    {
        // The backrest sits at positive z, so the open side of the seat faces negative z.
        var b = new MeshBuilder("Bench")
            .Add("a", Cube, new(0, 0.45f, 0), new(1.6f, 0.09f, 0.46f))
            .Add("a", Cube, new(0, 0.78f, 0.2f), new(1.6f, 0.3f, 0.07f))
            .Add("b", Cube, new(-0.68f, 0.22f, 0), new(0.08f, 0.45f, 0.42f))
            .Add("b", Cube, new(0.68f, 0.22f, 0), new(0.08f, 0.45f, 0.42f))
            .Add("b", Cube, new(-0.68f, 0.62f, 0.2f), new(0.08f, 0.38f, 0.08f))
            .Add("b", Cube, new(0.68f, 0.62f, 0.2f), new(0.08f, 0.38f, 0.08f));
        return new PropKind("Bench", b, [[M("Wood"), M("Charcoal")], [M("RedPaint"), M("Metal")]]);
    }

    private static PropKind Tree()
    {
        // The upper crown is shifted sideways but stays within the lower one's width: 0.25 + 0.425
        // = 0.675, which is half of 1.35. Moving it further would widen the bounds and shift the
        // trunk off the pivot.
        var b = new MeshBuilder("Tree")
            .Add("a", Cyl, new(0, 0.55f, 0), new(0.3f, 0.55f, 0.3f))
            .Add("b", Sphere, new(0, 1.55f, 0), new(1.35f, 1.25f, 1.35f))
            .Add("b", Sphere, new(0.25f, 2.15f, -0.1f), new(0.85f, 0.8f, 0.85f));
        return new PropKind("Tree", b, [[M("Bark"), M("LeafGreen")], [M("Bark"), M("LeafDark")]]);
    }

    private static PropKind Pine()
    {
        // The cones overlap in height (0.5 to 1.4, 1.1 to 1.9, 1.65 to 2.35), so no gap opens
        // between the tiers.
        var b = new MeshBuilder("Pine")
            .Add("a", Cyl, new(0, 0.3f, 0), new(0.26f, 0.3f, 0.26f))
            .Add("b", Cone, new(0, 0.95f, 0), new(1.3f, 0.9f, 1.3f))
            .Add("b", Cone, new(0, 1.5f, 0), new(1.0f, 0.8f, 1.0f))
            .Add("b", Cone, new(0, 2.0f, 0), new(0.7f, 0.7f, 0.7f));
        return new PropKind("Pine", b, [[M("Bark"), M("LeafDark")], [M("Bark"), M("GreenPaint")]]);
    }

    private static PropKind Car()
    {
        // The length runs along x, with the lamps of slot d at the positive end. The roof plate
        // reuses slot a and so takes the body paint.
        var b = new MeshBuilder("Car")
            .Add("a", Cube, new(0, 0.5f, 0), new(2.2f, 0.5f, 1.1f))
            .Add("b", Cube, new(-0.15f, 0.95f, 0), new(1.2f, 0.42f, 0.98f))
            .Add("a", Cube, new(-0.15f, 1.18f, 0), new(1.24f, 0.06f, 1.0f));
        foreach (var x in new[] { -0.68f, 0.68f })
            foreach (var z in new[] { -0.52f, 0.52f })
                b.Add("c", Cyl, new(x, 0.26f, z), new(0.52f, 0.1f, 0.52f), new(90, 0, 0));
        b.Add("d", Cube, new(1.1f, 0.55f, 0.35f), new(0.04f, 0.12f, 0.2f));
        b.Add("d", Cube, new(1.1f, 0.55f, -0.35f), new(0.04f, 0.12f, 0.2f));
        return new PropKind("Car", b,
        [
            [M("RedPaint"), M("Glass"), M("Charcoal"), M("LampYellow")],
            [M("BluePaint"), M("Glass"), M("Charcoal"), M("LampYellow")],
            [M("YellowPaint"), M("Glass"), M("Charcoal"), M("White")],
            [M("GreenPaint"), M("Glass"), M("Charcoal"), M("LampYellow")],
            [M("PurplePaint"), M("Glass"), M("Charcoal"), M("White")],
        ]);
    }

    private static PropKind House()
    {
        // The turned roof cube reaches half its diagonal above its centre, 1.22 x 1.414 / 2 =
        // 0.86, so the ridge is at about 2.66. That makes height, not the 2.6 roof length, the
        // largest edge. The chimney shares slot c with the door and takes its material.
        var b = new MeshBuilder("House")
            .Add("a", Cube, new(0, 0.9f, 0), new(2.4f, 1.8f, 2.0f))
            // A cube turned 45° about x makes the gable roof; its lower half is hidden in the walls.
            .Add("b", Cube, new(0, 1.8f, 0), new(2.6f, 1.22f, 1.22f), new(45, 0, 0))
            .Add("c", Cube, new(0.5f, 0.42f, -1.01f), new(0.5f, 0.84f, 0.05f))
            .Add("d", Cube, new(-0.55f, 1.0f, -1.01f), new(0.5f, 0.45f, 0.05f))
            .Add("d", Cube, new(-1.21f, 1.0f, 0), new(0.05f, 0.45f, 0.6f))
            .Add("d", Cube, new(1.21f, 1.0f, 0), new(0.05f, 0.45f, 0.6f))
            .Add("c", Cube, new(0.7f, 2.3f, 0.3f), new(0.3f, 0.7f, 0.3f));
        return new PropKind("House", b,
        [
            [M("HouseCream"), M("RoofRed"), M("WoodDark"), M("Glass")],
            [M("HouseMint"), M("RoofBlue"), M("Bark"), M("Glass")],
            [M("HousePeach"), M("RoofGreen"), M("WoodDark"), M("Glass")],
            [M("HouseSky"), M("RoofRed"), M("Charcoal"), M("Glass")],
        ]);
    }

    private static PropKind Hydrant()
    {
        // The cylinder turned about z lies along x and is 0.56 long, so it sticks out of both
        // sides of the 0.34 body and sets the overall width.
        var b = new MeshBuilder("Hydrant")
            .Add("a", Cyl, new(0, 0.35f, 0), new(0.34f, 0.3f, 0.34f))
            .Add("a", Sphere, new(0, 0.66f, 0), new(0.34f, 0.26f, 0.34f))
            .Add("b", Cyl, new(0, 0.04f, 0), new(0.46f, 0.04f, 0.46f))
            .Add("b", Cyl, new(0, 0.42f, 0), new(0.14f, 0.28f, 0.14f), new(0, 0, 90))
            .Add("b", Cyl, new(0, 0.8f, 0), new(0.1f, 0.05f, 0.1f));
        return new PropKind("Hydrant", b, [[M("RedPaint"), M("Metal")], [M("YellowPaint"), M("Charcoal")]]);
    }

    private static PropKind Lamp()
    {
        // The arm and bulb reach out to one side, so the bounds run from x = -0.17 to 0.58.
        // Centring therefore puts the pole about 0.2 to the side of the pivot.
        var b = new MeshBuilder("Lamp")
            .Add("a", Cyl, new(0, 1.1f, 0), new(0.12f, 1.1f, 0.12f))
            .Add("a", Cyl, new(0, 0.08f, 0), new(0.34f, 0.08f, 0.34f))
            .Add("a", Cube, new(0.2f, 2.2f, 0), new(0.5f, 0.06f, 0.1f))
            .Add("b", Sphere, new(0.42f, 2.08f, 0), new(0.32f, 0.3f, 0.32f));
        return new PropKind("Lamp", b, [[M("Charcoal"), M("LampYellow")], [M("Metal"), M("White")]]);
    }

    private static PropKind Ball()
    {
        // The two bands are discs of diameter 1.01 through the centre, one level and one upright;
        // only the rim that clears the unit sphere is visible. This is the only kind that sets
        // Round.
        var b = new MeshBuilder("Ball")
            .Add("a", Sphere, new(0, 0.5f, 0), new(1, 1, 1))
            .Add("b", Cyl, new(0, 0.5f, 0), new(1.01f, 0.06f, 1.01f))
            .Add("b", Cyl, new(0, 0.5f, 0), new(1.01f, 0.06f, 1.01f), new(90, 0, 0));
        return new PropKind("Ball", b, [[M("PinkPaint"), M("White")], [M("BluePaint"), M("YellowPaint")], [M("GreenPaint"), M("White")]], Round: true);
    }

    /// <summary>Moves the mesh so its bounds are centred on the origin: absorbed props are pulled to the character's centre by their pivot.</summary>
    private static void Centre(MeshBuilder b) => b.Recentre();
}
