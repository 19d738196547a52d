global using System.Numerics;
global using Engine;
global using Game.Core;
global using Game.Characters;
global using Game.UI;
global using Game.Tests.Harness;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
