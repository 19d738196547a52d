using System.Globalization;
using System.Text.Json.Nodes;

namespace LevelGen;

/// <summary>Produces every generated file as (path under assets/, text).</summary>
internal static class Generator
{
    public const int DefaultSeed = 20250101;

    /// <summary>Prop colliders as a share of the prop's mesh.</summary>
    private const float ColliderShrink = 0.45f;

    public static List<(string Path, string Text)> Generate(int seed, out string summary)
    {
        var files = new List<(string, string)>();

        foreach (var (name, color) in Palette.Materials)
            files.Add(($"Materials/{name}.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = color } })));
        foreach (var (name, color, dim) in Palette.TrackMaterials)
            files.Add(($"Materials/{name}.material.json", J.Pretty(new JsonObject
            {
                ["shader"] = "Toon",
                ["colors"] = new JsonObject { ["_Color"] = color, ["_ColorDimCurve"] = dim, ["_OutlineColor"] = dim },
            })));

        // The characters' own materials: the bots' carries the three colours the bot sets at start.
        files.Add(("Materials/Player.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = "#FFF7EE" } })));
        files.Add(("Materials/PlayerBand.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = "#FF5A8C" } })));
        files.Add(("Materials/Bot.material.json", J.Pretty(new JsonObject
        {
            ["shader"] = "Toon",
            ["colors"] = new JsonObject { ["_Color"] = "#E0E0E0", ["_BaseColor"] = "#E0E0E0", ["_ColorDimExtra"] = "#606060", ["_FlatRimColor"] = "#FFFFFF" },
        })));
        files.Add(("Materials/ShadowDisc.material.json", J.Pretty(new JsonObject { ["shader"] = "Transparent", ["colors"] = new JsonObject { ["_Color"] = "#1A103040" } })));
        files.Add(("Materials/ZoneDisc.material.json", J.Pretty(new JsonObject { ["shader"] = "Transparent", ["colors"] = new JsonObject { ["_Color"] = "#FFFFFF30" } })));
        files.Add(("Prefabs/Player/Meshes/PlayerBall.obj", PlayerBall().ToObj()));

        foreach (var kind in PropCatalog.All)
        {
            files.Add(($"Prefabs/Props/Meshes/{kind.Name}.obj", kind.Mesh.ToObj()));
            files.Add(($"Prefabs/Props/{kind.Name}.json", J.Pretty(PropTemplate(kind))));
        }
        files.Add(("Prefabs/Props/Floor.json", J.Pretty(Solid("Floor", "Platform", "Materials/Track"))));
        files.Add(("Prefabs/Props/Wall.json", J.Pretty(Solid("Wall", null, "Materials/Wall", friction: 0))));
        files.Add(("Prefabs/Props/WallGuard.json", J.Pretty(new JsonObject
        {
            ["name"] = "WallGuard",
            ["components"] = new JsonArray { J.Component("BoxCollider", ("_friction", J.R(0))) },
        })));
        files.Add(("Prefabs/Props/Coin.json", J.Pretty(Coin())));
        files.Add(("Prefabs/Props/Spikes.json", J.Pretty(Spikes())));
        files.Add(("Prefabs/Props/Spinner.json", J.Pretty(Spinner())));

        // Floor markings shared by every level: the road's arrows and the warning plates under traps and around holes.
        files.Add(("Materials/Arrow.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = "#FFFFFF" } })));
        files.Add(("Materials/Warning.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = "#FFC23A" } })));

        var levels = Levels.Build(seed);
        var lines = new List<string>();
        foreach (var level in levels)
        {
            var plan = level.Plan;
            // Level1 keeps the track materials every level used to share; the others get their own colours.
            string prefix = plan.Number == 1 ? "" : $"Level{plan.Number}";
            if (plan.Number != 1)
            {
                files.Add(($"Materials/{prefix}Track.material.json", TrackMaterial(plan.Track)));
                files.Add(($"Materials/{prefix}Wall.material.json", TrackMaterial(plan.Wall)));
            }
            files.Add(($"Materials/{prefix}Road.material.json", J.Pretty(new JsonObject { ["shader"] = "Toon", ["colors"] = new JsonObject { ["_Color"] = plan.Road } })));
            files.Add(($"Prefabs/Levels/{level.Name}.json", J.Level(level.ToJson())));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{level.Name} ({plan.Theme}): {level.PropCount} props of {level.KindsUsed.Count()} kinds (sizes {level.MinPropSize:0.00} to {level.MaxPropSize:0.00}), {level.CoinCount} coins, {level.TrapCount} traps, {level.Holes.Count} holes, {level.BotCount} bots"));
        }
        summary = string.Join("\n", lines);
        return files;
    }

    /// <summary>A track material: its colour and a darker shade for the dim side and the outline.</summary>
    private static string TrackMaterial(string color) => J.Pretty(new JsonObject
    {
        ["shader"] = "Toon",
        ["colors"] = new JsonObject { ["_Color"] = color, ["_ColorDimCurve"] = Darker(color), ["_OutlineColor"] = Darker(color) },
    });

    /// <summary>The colour at three quarters of its brightness, as "#RRGGBB".</summary>
    private static string Darker(string hex)
    {
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        int r = (v >> 16 & 255) * 3 / 4, g = (v >> 8 & 255) * 3 / 4, b = (v & 255) * 3 / 4;
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>The player's ball: a sphere with two crossed bands, so that its rolling shows.</summary>
    private static MeshBuilder PlayerBall()
    {
        var sphere = Engine.Rendering.Primitives.Sphere(0.5f, 24, 16);
        var band = Engine.Rendering.Primitives.Cylinder(0.5f, 2f, 24);
        return new MeshBuilder("PlayerBall")
            .Add("a", sphere, default, System.Numerics.Vector3.One)
            .Add("b", band, default, new(1.015f, 0.07f, 1.015f))
            .Add("b", band, default, new(1.015f, 0.07f, 1.015f), new(90, 0, 0));
    }

    /// <summary>
    /// An absorbable prop: its mesh and materials, a trigger box somewhat inside it, and a random turn, size and shift
    /// at start. Absorbed props collide as parts of their character, so a collider smaller than the mesh keeps the
    /// rolling ball from riding up walls on them.
    /// </summary>
    private static JsonObject PropTemplate(PropKind kind)
    {
        var (min, max) = kind.Mesh.Bounds();
        var size = (max - min) * ColliderShrink;
        var collider = kind.Round
            ? J.Component("SphereCollider", ("_isTrigger", true), ("_radius", J.R(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2)))
            : J.Component("BoxCollider", ("_isTrigger", true), ("_size", J.V(size)));
        return new JsonObject
        {
            ["name"] = kind.Name,
            ["tag"] = "Absorbable",
            ["components"] = new JsonArray
            {
                J.Component("MeshFilter", ("_sharedMesh", $"Prefabs/Props/Meshes/{kind.Name}")),
                J.Component("MeshRenderer", ("_sharedMaterials", J.Strings(kind.Variants[0]))),
                collider,
                J.Component("PropRandomizer"),
            },
        };
    }

    /// <summary>
    /// A unit box with a solid collider (floors and walls, scaled by the level). Walls have no friction: the balls spin
    /// as they roll, and a spinning ball pressed against a wall with friction would climb it.
    /// </summary>
    private static JsonObject Solid(string name, string? tag, string material, float? friction = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        o["components"] = new JsonArray
        {
            J.Component("MeshFilter", ("_sharedMesh", "Builtin/Cube")),
            J.Component("MeshRenderer", ("_sharedMaterials", J.Strings([material]))),
            friction is { } f ? J.Component("BoxCollider", ("_friction", J.R(f))) : J.Component("BoxCollider"),
        };
        return o;
    }

    /// <summary>A coin: a trigger, a turning and bobbing disc started at a random phase.</summary>
    private static JsonObject Coin() => new()
    {
        ["name"] = "Coin",
        ["tag"] = "Coin",
        ["components"] = new JsonArray
        {
            J.Component("SphereCollider", ("_isTrigger", true), ("_radius", J.R(0.6f))),
            J.Component("Animator", ("layers", new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Base Layer",
                    ["defaultState"] = "CoinAnimation",
                    ["states"] = new JsonArray
                    {
                        new JsonObject { ["name"] = "CoinAnimation", ["duration"] = 1.6, ["spinDegrees"] = 360, ["bobHeight"] = 0.12 },
                    },
                },
            })),
            J.Component("CoinAnimationController"),
        },
        ["children"] = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Disc",
                ["rotation"] = J.V(90, 0, 0),
                ["scale"] = J.V(0.8f, 0.05f, 0.8f),
                ["components"] = new JsonArray
                {
                    J.Component("MeshFilter", ("_sharedMesh", "Builtin/Cylinder")),
                    J.Component("MeshRenderer", ("_sharedMaterials", J.Strings(["Materials/Coin"]))),
                },
            },
        },
    };

    /// <summary>A block of spikes: touching it kills the player.</summary>
    private static JsonObject Spikes()
    {
        var children = new JsonArray
        {
            Visual("Base", "Builtin/Cube", new(0, 0.17f, 0), new(1, 0.34f, 1), default, "Materials/TrapRed"),
        };
        int n = 0;
        foreach (var x in new[] { -0.25f, 0.25f })
            foreach (var z in new[] { -0.25f, 0.25f })
                children.Add(Visual($"Spike{++n}", "Builtin/Cone", new(x, 0.6f, z), new(0.42f, 0.52f, 0.42f), default, "Materials/Spike"));
        return new JsonObject
        {
            ["name"] = "Spikes",
            ["tag"] = "Trap",
            ["components"] = new JsonArray { J.Component("BoxCollider", ("_center", J.V(0, 0.43f, 0)), ("_size", J.V(1, 0.86f, 1))) },
            ["children"] = children,
        };
    }

    /// <summary>A bar turning about its centre once every 4 s, moved as a kinematic body so it pushes what it does not kill.</summary>
    private static JsonObject Spinner() => new()
    {
        ["name"] = "Spinner",
        ["tag"] = "Trap",
        ["components"] = new JsonArray
        {
            J.Component("Rigidbody", ("_isKinematic", true), ("_useGravity", false)),
            J.Component("BoxCollider", ("_center", J.V(0, 0.7f, 0)), ("_size", J.V(1, 0.7f, 0.7f))),
            J.Component("Animator", ("layers", new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Base Layer",
                    ["states"] = new JsonArray { new JsonObject { ["name"] = "Spin", ["duration"] = 4, ["spinDegrees"] = 360 } },
                },
            })),
        },
        ["children"] = new JsonArray
        {
            Visual("Bar", "Builtin/Cube", new(0, 0.7f, 0), new(1, 0.7f, 0.7f), default, "Materials/TrapRed"),
        },
    };

    private static JsonObject Visual(string name, string mesh, System.Numerics.Vector3 pos, System.Numerics.Vector3 scale, System.Numerics.Vector3 euler, string material)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = J.V(pos) };
        if (euler != default) o["rotation"] = J.V(euler);
        o["scale"] = J.V(scale);
        o["components"] = new JsonArray
        {
            J.Component("MeshFilter", ("_sharedMesh", mesh)),
            J.Component("MeshRenderer", ("_sharedMaterials", J.Strings([material]))),
        };
        return o;
    }
}
