using System.Numerics;
using Destruction.Geometry;

// Breaks a 2 x 1 x 1 box at 20 seeds with nothing but the geometry package, and prints what it got.
var shape = ConvexShape.Box(new Vector3(2f, 1f, 1f));
var random = new Random(1);
var seeds = VoronoiFracture.SeedsAround(Vector3.Zero, 0.45f, 20, RandomPoints.UnitSphereSampler(random));
var cells = new VoronoiFracture(shape, seeds, random).CutAll();
double volume = cells.Sum(c => c?.Volume ?? 0);
int inside = cells.Sum(c => c?.ToMesh().Submesh(SurfaceKind.Inside).Length / 3 ?? 0);
bool runtimeLoaded = AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name is "Ridgeflip.Runtime" or "Jitter2");
Console.WriteLine($"cells {cells.Count(c => c is not null)} volume {volume:F4} inside-faces {inside} runtime {runtimeLoaded}");
return Math.Abs(volume - 2.0) <= 2e-3 && !runtimeLoaded ? 0 : 1;
