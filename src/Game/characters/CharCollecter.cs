using System.Collections;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Characters;

/// <summary>
/// Absorption and growth, shared by the player and the bots: objects that stay 0.3 s in the character's collection zone
/// become part of it and make it grow by a tenth of their size. Also the character's contacts: traps kill the player,
/// a character more than 1.2 times the other's size swallows it, a smaller or equal player knocks a bot away, coins
/// are collected and the finish line ends the race.
/// </summary>
public sealed class CharCollecter : TavoBehavior
{
    /// <summary>Size ratio above which a character swallows another, and the largest absorbable object per unit of scale.</summary>
    private const float SwallowRatio = 1.2f;
    private const float AbsorbLimit = 1.4f;
    private const float AbsorbDelay = 0.3f;
    private const float BumpThrottle = 0.5f;
    private const int BumpCallTag = 1;
    private const string PraiseColor = "#FFF562";
    private const float AbsorbBurstSeconds = 1f;

    /// <summary>The body this character touched last.</summary>
    internal GameObject? activeCollisionObject;

    /// <summary>The trigger object this character entered last.</summary>
    internal GameObject? activeTriggerObject;

    /// <summary>The player's motion on the same object; absent on bots.</summary>
    internal CharMovement? movement;

    /// <summary>Every object absorbed, in order; never shrinks (destroyed entries are skipped).</summary>
    internal readonly List<GameObject> absorbables = [];

    internal ItemCollecter? itemCollecter;

    internal bool isBot;

    /// <summary>Praise shown when the player bumps a bot.</summary>
    internal readonly string[] pufTexts = ["Great!", "Wow!", "Perfect!", "Superb!"];

    /// <summary>True for 0.5 s after a bump effect, so that a burst of contacts shows one effect.</summary>
    internal bool pufDelay;

    /// <summary>The scale all growth so far adds up to: the end of the running growth tween, or the scale itself.
    /// Growth that comes while an earlier growth is still tweening builds on this, not on the half-grown scale.</summary>
    private float _grownScale = -1;

    private Tween? _growTween;

    /// <summary>The local scale each absorbed object (same index as <see cref="absorbables"/>) is tweening to, and its tween.</summary>
    private readonly List<Vector3> _absorbedScales = [];
    private readonly List<Tween?> _absorbedTweens = [];

    private float GrownScale => _growTween is { } t && t.IsPlaying() ? _grownScale : transform.localScale.X;

    /// <summary>Whether a character of scale <paramref name="eater"/> swallows one of scale <paramref name="eaten"/> on meeting.</summary>
    internal static bool Swallows(float eater, float eaten) => eaten > 0 ? eater / eaten > SwallowRatio : eater > 0;

    /// <summary>Marks this collector as a bot's.</summary>
    public void SetBot() => isBot = true;

    protected override void Start()
    {
        LoadManagers();
        movement = GetComponent<CharMovement>();
        var zone = GameObject.Instantiate(gameplayManager.templates["ItemCollecter"], transform.position, transform.rotation);
        itemCollecter = zone.GetComponent<ItemCollecter>();
        itemCollecter?.SetCollecter(this);
    }

    protected override void Update()
    {
        // The zone follows the character and grows with it.
        if (!itemCollecter.Exists()) return;
        var zone = itemCollecter.transform;
        zone.position = transform.position;
        zone.rotation = transform.rotation;
        zone.localScale = transform.localScale;
    }

    /// <summary>An absorbable entered the zone: absorb it in 0.3 s unless it leaves first (the call is tagged with its id).</summary>
    public void AbsorbStarted(GameObject absorbable) =>
        animManager.CallAfter(() => AbsorbObject(absorbable), AbsorbDelay, absorbable.GetInstanceID());

    /// <summary>An absorbable left the zone: cancel its pending absorption, unless this character already has it.</summary>
    public void AbsorbEnded(GameObject absorbable)
    {
        if (!absorbables.Contains(absorbable)) animManager.StopCall(absorbable.GetInstanceID());
    }

    /// <summary>Takes in an object that stayed in the zone: it becomes part of the character, which grows by its size / 10.</summary>
    internal void AbsorbObject(GameObject activeAbsorbable)
    {
        // The character or the object may have gone since the object entered (the level was torn down).
        if (IsDestroyed || !activeAbsorbable.Exists() || activeAbsorbable.IsPendingDestroy) return;
        if (absorbables.Contains(activeAbsorbable)) return;
        var renderer = activeAbsorbable.GetComponent<Renderer>();
        float size = renderer is null ? 0f : MaxEdge(renderer.bounds);
        float own = transform.localScale.X;
        if (size / own > AbsorbLimit) return;

        absorbables.Add(activeAbsorbable);
        // A small burst where it was taken (the effect grows with the character); the player also hears it.
        gameplayManager.SpawnVfx("Absorb", activeAbsorbable.transform.position, AbsorbBurstSeconds, transform);
        if (!isBot) audioManager.PlaySfx("Absorb", 1);
        activeAbsorbable.transform.SetParent(transform, true);
        // Its size in the world, as a local scale under the size the character is already growing to.
        _absorbedScales.Add(activeAbsorbable.transform.localScale * (own / GrownScale));
        _absorbedTweens.Add(null);
        activeAbsorbable.tag = "Absorbed";

        if (!isBot && movement?.camFollower is { } follower && follower.Exists())
        {
            // The follower's rings take the scale from before this growth, so they trail one absorption behind.
            if (follower.transform.Find("scale") is { } ring) CharTweens.GrowTo(ring, new Vector3(own * 1.02f));
            if (follower.transform.Find("scale2") is { } ring2) CharTweens.GrowTo(ring2, new Vector3(own * 1.06f));
        }

        // Solid, but switched off: as a part of the character's body a prop half out of the ball would meet the floor
        // and the walls and jolt the ball; the character meets the world with its own ball only.
        if (activeAbsorbable.GetComponent<Collider>() is { } col)
        {
            col.isTrigger = false;
            col.enabled = false;
        }
        if (renderer is not null) renderer.shadowCastingMode = ShadowCastingMode.Off;
        StartCoroutine(MoveTowardsCenter(activeAbsorbable, 0));

        float old = GrownScale;
        Grow(old + size / 10f, old / (old + size / 10f));
    }

    /// <summary>Tweens the character to <paramref name="scale"/> and every absorbed object to its own target times
    /// <paramref name="absorbedFactor"/>. Running growth tweens are replaced by ones to the new targets, so growth that
    /// overlaps adds up: the end scale is the product of all the growth factors.</summary>
    private void Grow(float scale, float absorbedFactor)
    {
        // Only the growth tweens: a bot being swallowed keeps its own shrinking.
        _growTween?.Kill();
        _grownScale = scale;
        _growTween = CharTweens.GrowTo(transform, new Vector3(scale));
        // The parent grows along the same curve, so with 1 / growth absorbed objects keep about their world size.
        for (int i = 0; i < absorbables.Count; i++)
        {
            var a = absorbables[i];
            _absorbedScales[i] *= absorbedFactor;
            if (!a.Exists()) continue;
            _absorbedTweens[i]?.Kill();
            _absorbedTweens[i] = CharTweens.GrowTo(a.transform, _absorbedScales[i]);
        }
    }

    /// <summary>Pulls an absorbed object towards the character's centre at 10 units per second, one move per frame, nine moves in all.</summary>
    internal IEnumerator MoveTowardsCenter(GameObject absorbable, int count)
    {
        yield return Wait.Seconds(scene!.time.deltaTime);
        if (absorbable.Exists())
        {
            var p = absorbable.transform.position;
            var target = transform.position;
            var step = 10f * scene.time.deltaTime;
            var d = target - p;
            var len = d.Length();
            absorbable.transform.position = len <= step || len < 1e-6f ? target : p + d / len * step;
        }
        if (count > 7) yield break;
        yield return MoveTowardsCenter(absorbable, count + 1);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var b = collision.gameObject;
        if (b.CompareTag("Trap") && b != activeCollisionObject && !isBot)
            gameplayManager.Die(DeathCause.Trap);

        if (b.CompareTag("Player") && isBot)
        {
            if (Swallows(transform.localScale.X, b.transform.localScale.X)) SwallowPlayer(b);
        }

        if (b.CompareTag("Bot") && !isBot)
        {
            float own = transform.localScale.X, other = b.transform.localScale.X;
            if (Swallows(own, other)) Swallow(b);
            // A bot that big swallows the player (its own collector sees to that): no knock, no praise, no puff.
            else if (!Swallows(other, own)) Bump(b, collision);
        }

        activeCollisionObject = b;
    }

    private void Swallow(GameObject bot)
    {
        gameplayManager.KillBot(bot, gameObject);
        uiManager.PopText("Delicious", false, PraiseColor);
        // 0.88 rather than 1 / 1.1: absorbed objects shrink a little in the world.
        Grow(GrownScale * 1.1f, 0.88f);
    }

    /// <summary>The player is drawn into this bot as a swallowed bot is into the player: it dies, stops absorbing, loses
    /// its body (nothing pushes it or bumps off it any more) and flies into the bot while shrinking away.</summary>
    private void SwallowPlayer(GameObject player)
    {
        // Outside a run (the menu, the win stage) a bot's touch takes nothing from the player.
        if (gameplayManager.state != SceneState.InGame) return;
        gameplayManager.PlayerSwallowed(gameObject, GetComponent<Bot>()?.botNameText?.text);
        // The player stops absorbing; its zone goes with its collector.
        GameObject.Destroy(player.GetComponent<CharCollecter>());
        GameObject.Destroy(player.GetComponent<Rigidbody>());
        GameObject.Destroy(player.GetComponent<Collider>());
        CharTweens.ScaleTo(player.transform, 0f, 0.5f);
        CharTweens.MoveTo(player.transform, transform.position, 0.5f);
    }

    private void Bump(GameObject bot, Collision collision)
    {
        var p = collision.contactCount > 0 ? collision.GetContact(0).point : bot.transform.position;
        var d = p - transform.position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        if (!pufDelay)
        {
            pufDelay = true;
            animManager.StopCall(BumpCallTag);
            animManager.CallAfter(() => pufDelay = false, BumpThrottle, BumpCallTag);
            gameplayManager.SpawnVfx("Puf", p, 3, null);
            uiManager.PopText(pufTexts[Rng.Range(0, pufTexts.Length)], false, PraiseColor);
        }
        bot.GetComponent<Bot>()?.Hit(d * 10);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var t = other.gameObject;
        if (t.CompareTag("Coin") && t != activeTriggerObject)
        {
            if (isBot)
            {
                // Bots eat coins without scoring.
                GameObject.Destroy(t);
            }
            else
            {
                CharTweens.ScaleTo(t.transform, 0f, 0.3f, () => GameObject.Destroy(t, 0.1f));
                gameplayManager.GainCoin(t.transform.position);
            }
        }
        if (t.CompareTag("FinishLine"))
        {
            if (isBot) gameplayManager.BotFinished(gameObject);
            else gameplayManager.RunWinStage();
        }
        activeTriggerObject = t;
    }

    protected override void OnDestroy()
    {
        if (itemCollecter.Exists()) GameObject.Destroy(itemCollecter.gameObject);
    }

    private static float MaxEdge(Bounds b) => MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
}
