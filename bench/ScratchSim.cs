/*
 * Lets a simulated good pilot play one generated level headless for up to 60 simulated seconds and
 * prints the player's physical state if it stops getting anywhere. Each pass of the loop ticks the
 * pilot, then steps the scene; once per 60 steps the player's position is compared with the
 * previous sample. Whether the loop breaks early or runs out, the player's final pose, its
 * colliders and the solid objects around it are printed.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Characters;
using Game.UI;
using System.Numerics;
using LevelGen;

public sealed class ScratchSim : IBenchSuite
{
    public string Name => "scratch";

    public int Run(string[] args)
    {
        GameData.Folder = Directory.CreateTempSubdirectory("sim").FullName;
        Rng.Seed(1);
        var level = new Level1(Generator.DefaultSeed).Build();
        var scene = Playtest.Boot();
        var gm = RootManager.gameplayManager!;
        var pilot = new Pilot(level, PlayStyle.Good, 1);
        var player = gm.Player!;
        Vector3 last = default; int still = 0;
        for (int f = 0; f < 60 * 60; f++)
        {
            pilot.Tick(scene); scene.Step(1 / 60f);
            if (f % 60 == 0)
            {
                var p = player.transform.position;
                // Counts samples in a row that moved less than 0.05 units; one larger move resets
                // the count. Three in a row, about three simulated seconds, count as stuck. The
                // first sample, at f = 0, is compared with the origin.
                still = Vector3.Distance(p, last) < 0.05f ? still + 1 : 0;
                last = p;
                if (still >= 3)
                {
                    Console.WriteLine($"stuck at t={f / 60} h={pilot.Heading} tweening={Engine.Tweening.Tween.IsTweening(player.transform)} parent={player.transform.parent?.name}");
                    var rb = player.GetComponent<Rigidbody>()!;
                    // The pilot is not ticked here, so these four steps show how the body moves
                    // without new decisions from it.
                    for (int k = 0; k < 4; k++)
                    {
                        scene.Step(1 / 60f);
                        Console.WriteLine($"   p={player.transform.position} v={rb.velocity} w={rb.angularVelocity} kin={rb.isKinematic} cons={rb.constraints} mass={rb.mass}");
                    }
                    foreach (var c in player.GetComponentsInChildren<Collider>())
                        Console.WriteLine($"   col {c.gameObject.name} trig={c.isTrigger} attached={c.attachedRigidbody?.name} local={c.transform.localPosition} ls={c.transform.localScale}");
                    break;
                }
            }
        }
        Console.WriteLine($"pos {player.transform.position} rot {player.transform.eulerAngles} v {player.GetComponent<Rigidbody>()!.velocity}");
        foreach (var c in player.GetComponentsInChildren<Collider>())
        {
            // A collider without a renderer prints empty bounds.
            var r = c.GetComponent<Renderer>();
            Console.WriteLine($"  {c.gameObject.name} trig={c.isTrigger} pos={c.transform.position} bounds={r?.bounds.min}..{r?.bounds.max}");
        }
        foreach (var c in Physics.OverlapSphere(player.transform.position, 3f, QueryTriggerInteraction.Ignore))
            Console.WriteLine($"  near: {c.gameObject.name} tag={c.gameObject.tag} at {c.transform.position}");
        return 0;
    }
}
