namespace Ridgeflip.Runtime;

/// <summary>
/// The host's drawable state: the enabled renderers, lights, cameras, emitters and scene environments,
/// kept as they are enabled and disabled, and the main camera.
/// </summary>
/// <remarks>Lists keep the order in which the components were enabled.</remarks>
public sealed class GraphicsState
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<SceneEnvironment> _environments = [];
    private readonly List<Terrain> _terrains = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    public IReadOnlyList<Terrain> Terrains => _terrains;

    /// <summary>The enabled camera on the first active object named "Main Camera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.SceneObject.Name == Camera.MainCameraName
                    && (first is null || c.SceneObject.CreationIndex < first.SceneObject.CreationIndex))
                {
                    first = c;
                }
            }
            return first;
        }
    }

    /// <summary>Cameras in drawing order: ascending depth, then the order they were enabled.</summary>
    public IEnumerable<Camera> CamerasInDrawOrder => _cameras.OrderBy(c => c.Depth);

    /// <summary>The first enabled light, or null (ambient light only).</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    public EnvironmentSettings Environment => _environments.Count > 0 ? _environments[0].Settings : EnvironmentSettings.Default;

    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);

    internal void Remove(MeshRenderer r) => _renderers.Remove(r);

    internal void Add(Light l) => AddOnce(_lights, l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);

    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    internal void Add(Terrain t) => AddOnce(_terrains, t);

    internal void Remove(Terrain t) => _terrains.Remove(t);

    internal void Add(SceneEnvironment e) => AddOnce(_environments, e);

    internal void Remove(SceneEnvironment e) => _environments.Remove(e);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>The camera the window draws through: the main camera, else the first enabled one.</summary>
    public Camera? ViewCamera => MainCamera ?? (_cameras.Count > 0 ? _cameras[0] : null);
}
