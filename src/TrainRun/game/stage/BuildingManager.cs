using System.Globalization;
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The decorative building beside a stage's first end station: one scene object per building
/// model, made the first time the model is used and moved to each new stage that uses it.
/// </summary>
public sealed class BuildingManager
{
    private const string BuildingPathFormat = "Building/Building{0}";

    private Transform m_container = null!;
    private Dictionary<int, GameObject> builds = null!;

    /// <summary>The building the current stage shows, if any.</summary>
    public GameObject? Shown { get; private set; }

    public void Init(Transform container)
    {
        m_container = container;
        builds = [];
    }

    /// <summary>Shows building model <paramref name="buildId"/> at <paramref name="pos"/>; a model without a template is reported and skipped (null).</summary>
    public GameObject? CreatBuild(int buildId, Vector3 pos)
    {
        if (!builds.TryGetValue(buildId, out var building))
        {
            var path = string.Format(CultureInfo.InvariantCulture, BuildingPathFormat, buildId);
            var world = m_container.GameObject.World ?? throw new InvalidOperationException("The buildings need a live container, not a template.");
            var template = world.Resources.LoadTemplate(path);
            if (template is null)
            {
                Log.Error($"The building template \"{path}\" does not exist; the stage goes on without its building");
                return null;
            }
            building = world.Instantiate(template, m_container);
            builds.Add(buildId, building);
        }
        building.Transform.Position = pos;
        building.SetActive(true);
        return Shown = building;
    }

    public void Hide()
    {
        foreach (var building in builds.Values) building.SetActive(false);
        Shown = null;
    }
}
