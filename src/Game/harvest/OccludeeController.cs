/*
 * Hide and Show walk the same list in opposite directions of state, swapping the renderer's shared
 * material. An entry's currentState decides whether it is touched, so repeating either call
 * changes nothing.
 */
using Engine;

/// <summary>Switches a set of renderers between their normal and transparent materials.</summary>
public class OccludeeController : Component
{
    public enum State { Normal = 0, Transparent = 1 }

    [Serializable]
    public class Occludee
    {
        public State currentState;
        public MeshRenderer ocludeeRenderer;
        public Material normalMaterial;
        public Material transparentMaterial;
    }

    public List<Occludee> occludees = new();

    public void Hide()
    {
        for (int i = 0; i < occludees.Count; i++)
        {
            var o = occludees[i];
            if (o.currentState != State.Normal) continue;
            // A missing renderer skips only the material swap; the state still moves on, so a
            // later Show handles the entry as hidden.
            if (o.ocludeeRenderer != null) o.ocludeeRenderer.sharedMaterial = o.transparentMaterial;
            o.currentState = State.Transparent;
        }
    }

    public void Show()
    {
        for (int i = 0; i < occludees.Count; i++)
        {
            var o = occludees[i];
            if (o.currentState != State.Transparent) continue;
            if (o.ocludeeRenderer != null) o.ocludeeRenderer.sharedMaterial = o.normalMaterial;
            o.currentState = State.Normal;
        }
    }
}
