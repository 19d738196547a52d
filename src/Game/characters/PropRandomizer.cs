namespace Game.Characters;

/// <summary>Gives a prop a random turn about the vertical axis, a slight size change and a small shift, once, at start.</summary>
public sealed class PropRandomizer : Behaviour
{
    protected override void Start()
    {
        // The turn replaces any tilt the template had.
        transform.rotation = MathX.Euler(0, Rng.Range(0f, 360f), 0);
        transform.localScale *= Rng.Range(0.95f, 1.1f);
        // Integer offsets in [−1, 1): the prop moves left and back by one unit or not at all, never right or ahead.
        int dx = Rng.Range(-1, 1);
        int dz = Rng.Range(-1, 1);
        transform.localPosition += new Vector3(dx, 0, dz);
    }
}
