using Engine.Deform;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Characters;

/// <summary>
/// A computer-controlled rival. It rolls like the player (a little slower), absorbs through its own collector, and steers
/// straight at a fixed list of targets: the absorbable objects present at its start (farthest first for a smart bot,
/// in random order otherwise), then the player. It carries a random name on a floating label, one of ten colours and
/// a random surface wobble. A knock leaves its velocity to the physics for 2 s.
/// </summary>
public sealed class Bot : TavoBehavior
{
    /// <summary>Base ground speed, world units per second.</summary>
    internal float moveSpeed = 7;

    /// <summary>Downward speed taken off per physics step while airborne; the fixed fall speed outside the in-game state.</summary>
    internal float gravity = 3;

    /// <summary>Probability of being a smart bot.</summary>
    internal float smartRatio = 0.5f;

    /// <summary>Seconds a bot may spend near its target before giving it up.</summary>
    internal float idleCd = 1.5f;

    /// <summary>Seconds spent near the current target.</summary>
    internal float idleCounter;

    /// <summary>Heading in degrees, as the player's: 0 is +z, 90 is +x.</summary>
    internal float rotation;

    internal float initialScale = 1f;

    /// <summary>Visits its targets farthest first.</summary>
    internal bool isSmart;

    /// <summary>True for 2 s after a knock; motion control is suspended.</summary>
    internal bool isGotHit;

    internal bool isOnPlatform;

    /// <summary>The ordered target list; its head is the current candidate.</summary>
    internal List<GameObject> targetObjects = [];

    internal GameObject? nextObject;

    internal Rigidbody? rigidbody;

    internal CharCollecter? collecter;

    /// <summary>The template of the floating name label.</summary>
    public GameObject? botName;

    /// <summary>This bot's own label, made from <see cref="botName"/>.</summary>
    internal GameObject? botNameUnq;

    /// <summary>The text label of <see cref="botNameUnq"/>.</summary>
    internal TextLabel? botNameText;

    /// <summary>This bot's own copy of its renderer's material.</summary>
    internal Material? botColor;

    /// <summary>Colour keys to colour codes.</summary>
    internal readonly Dictionary<string, string> botColors = new()
    {
        ["botCol1"] = "#B70f4f",
        ["botCol2"] = "#0f26b7",
        ["botCol3"] = "#4ddedc",
        ["botCol4"] = "#Ffce00",
        ["botCol5"] = "#A923d0",
        ["botCol6"] = "#E68e2b",
        ["botCol7"] = "#05f3b4",
        ["botCol8"] = "#B5090c",
        ["botCol9"] = "#Faff00",
        ["botCol10"] = "#E0e0e0",
    };

    /// <summary>Height of the label above the bot's centre, world units.</summary>
    private const float LabelHeight = 1.75f;

    /// <summary>Seconds a knock suspends motion control.</summary>
    private const float HitRecovery = 2f;

    protected override void Start()
    {
        LoadManagers();
        rigidbody = GetComponent<Rigidbody>();
        collecter = GetComponent<CharCollecter>() ?? GetComponentInChildren<CharCollecter>();
        botColor = GetComponentInChildren<Renderer>()?.material;

        if (botName is not null)
        {
            botNameUnq = GameObject.Instantiate(botName, transform.position, Quaternion.Identity);
            botNameText = botNameUnq.GetComponentInChildren<TextLabel>();
            if (botNameText is not null) botNameText.text = NameGenerator.GetRandomEnemyNames(1)[0];
        }

        int n = Rng.Range(1, 11);
        ApplyColor(botColors["botCol" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        if (GetComponentInChildren<PerlinNoiseDeformer>() is { } deformer)
            deformer.offsetSpeed = new Vector4(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), 0);

        collecter?.SetBot();
        initialScale = transform.localScale.X;
        isSmart = Rng.Range(0f, 1f) < smartRatio;

        targetObjects = [.. GameObject.FindGameObjectsWithTag("Absorbable")];
        if (isSmart)
        {
            var from = transform.position;
            targetObjects.Sort((a, b) => Vector3.Distance(b.transform.position, from).CompareTo(Vector3.Distance(a.transform.position, from)));
        }
        else
        {
            MathUtil.Shuffle(targetObjects);
        }
        if (GameObject.FindWithTag("Player") is { } player) targetObjects.Add(player);
    }

    /// <summary>Sets the three colour properties from a code: base, a darker shade and a lighter rim, each at alpha 0.9.
    /// Channels are not limited to [0, 1].</summary>
    internal void ApplyColor(string code)
    {
        var c = Color.FromHtml(code);
        if (botColor is null) return;
        botColor.SetColor("_BaseColor", new Color(c.r, c.g, c.b, 0.9f));
        botColor.SetColor("_ColorDimExtra", new Color(c.r - 0.5f, c.g - 0.5f, c.b - 0.5f, 0.9f));
        botColor.SetColor("_FlatRimColor", new Color(c.r + 0.2f, c.g + 0.2f, c.b + 0.2f, 0.9f));
    }

    /// <summary>Called when the game starts; bots start moving because the session state changes, so nothing happens here.</summary>
    public void GameStarted()
    {
    }

    protected override void Update()
    {
        if (botNameUnq.Exists()) botNameUnq.transform.position = transform.position + new Vector3(0, LabelHeight, 0);
        if (botNameText is not null && gameplayManager.Player is { } player && player.Exists())
            botNameText.color = ThreatColors.For(transform.localScale.X, player.transform.localScale.X) with { a = botNameText.color.a };
    }

    protected override void FixedUpdate()
    {
        if (gameplayManager.state == SceneState.InGame)
        {
            CheckForAbsorbables();
            Move();
        }
        else if (rigidbody.Exists())
        {
            rigidbody.velocity = new Vector3(0, -gravity, 0);
        }
    }

    private static bool IsTarget(GameObject? o) => o.Exists() && !o.IsPendingDestroy && (o.CompareTag("Absorbable") || o.CompareTag("Player"));

    /// <summary>Steers at the current target, gives it up after more than 1.5 s near it, or picks the next valid one.</summary>
    internal void CheckForAbsorbables()
    {
        if (IsTarget(nextObject))
        {
            rotation = GetDirection(nextObject!);
            if (Vector3.Distance(transform.position, nextObject!.transform.position) < transform.localScale.X + 2)
            {
                if (idleCounter > idleCd)
                {
                    idleCounter = 0;
                    targetObjects.Remove(nextObject);
                    nextObject = null;
                }
                else
                {
                    idleCounter += scene!.time.fixedDeltaTime;
                }
            }
            return;
        }

        nextObject = null;
        idleCounter = 0;
        while (targetObjects.Count > 0)
        {
            var first = targetObjects[0];
            if (IsTarget(first))
            {
                nextObject = first;
                rotation = GetDirection(first);
                return;
            }
            targetObjects.RemoveAt(0);
        }
        // With the list empty the bot keeps its last heading.
    }

    /// <summary>The heading in degrees from the bot to a target, in the convention of <see cref="MathUtil.AngularPos"/>.</summary>
    internal float GetDirection(GameObject target)
    {
        var d = target.transform.position - transform.position;
        return (360f + MathF.Atan2(d.X, d.Z) * 57.29578f) % 360f;
    }

    /// <summary>Rolls along the heading like the player, at 7 × max(1, scale / starting scale / 1.4); not while knocked.</summary>
    internal void Move()
    {
        if (!rigidbody.Exists()) return;
        var v = rigidbody.velocity;
        var w = rigidbody.angularVelocity;
        float k = Math.Clamp(transform.localScale.X / initialScale / 1.4f, 1f, 1000f);
        var dir = MathUtil.AngularPos(rotation);
        float c = dir.X, s = dir.Y;
        if (isGotHit) return;
        float speed = k * moveSpeed;
        rigidbody.velocity = new Vector3(speed * s, isOnPlatform ? 0 : v.Y - gravity, speed * c);
        rigidbody.angularVelocity = new Vector3(speed * c, w.Y, -(speed * s));
    }

    /// <summary>Knocks the bot: an instant change of velocity, and 2 s without motion control.</summary>
    public void Hit(Vector3 force)
    {
        if (rigidbody.Exists()) rigidbody.AddForce(force, ForceMode.VelocityChange);
        isGotHit = true;
        animManager.CallAfter(() => isGotHit = false, HitRecovery);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Platform")) isOnPlatform = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.gameObject.CompareTag("Platform")) isOnPlatform = false;
    }

    protected override void OnDestroy()
    {
        // The label is an object of its own; it goes with the bot (or with the bot's removal from the race).
        if (botNameUnq.Exists()) GameObject.Destroy(botNameUnq);
    }
}
