/*
 * Copies a route into the LineRenderer found at Start and hooks the agent's OnDeath, so a new
 * route or that event empties the line through the same reset.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Draws one pedestrian's route as a coloured line until that pedestrian is gone.</summary>
public sealed class PathVisualizer : Component
{
    public LineRenderer? lineRenderer;
    public AiAgent? currentAgent;

    public override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer != null) lineRenderer.positionCount = 0;
    }

    public void ShowPath(IReadOnlyList<Vector3> path, AiAgent agent, Color color)
    {
        // Unhooks the previous agent first; otherwise its death would wipe the line drawn for the
        // new one.
        ResetPath();
        if (lineRenderer != null)
        {
            lineRenderer.positionCount = path.Count;
            lineRenderer.startColor = color;
            lineRenderer.endColor = color;
            // Read once and added to each point: with the agent at Y 0.2, a point at 0.5 is drawn
            // at 0.7.
            float height = agent.transform.position.Y;
            for (int i = 0; i < path.Count; i++)
                lineRenderer.SetPosition(i, new Vector3(path[i].X, path[i].Y + height, path[i].Z));
        }
        currentAgent = agent;
        agent.OnDeath += ResetPath;
    }

    public void ResetPath()
    {
        if (lineRenderer != null) lineRenderer.positionCount = 0;
        if (currentAgent.IsAlive()) currentAgent!.OnDeath -= ResetPath;
        currentAgent = null;
    }
}
