using System.Collections;
using Engine;
using Zelkit;

/// <summary>
/// The sawmill: fills its stock over time up to its capacity and writes the stock to the save
/// record, so production while the game is closed can be reckoned on the next start.
/// </summary>
public class BuildGenerator : Build
{
    public ResourceManager.eResourceType resourceGenerate = ResourceManager.eResourceType.wood;
    /// <summary>Whether production while the game is closed is offered on the next start.</summary>
    public bool canRewardOffline = true;
    public GameBalancing gameBalancing;
    /// <summary>Current stock; each start begins with an empty sawmill.</summary>
    public int resourceCount;

    Coroutine generation;

    long Capacity => gameBalancing.GetStatSawmillStock(false);
    float Rate => gameBalancing.GetStatSawmillSpeed(false);

    /// <summary>Empties the stock, saves the empty record and starts production again.</summary>
    public void RemoveCurrentGeneration()
    {
        StopGeneration();
        resourceCount = 0;
        SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, resourceCount, Capacity, Rate);
        if (isActiveAndEnabled) generation = StartCoroutine(GenerationResource());
    }

    void StopGeneration()
    {
        if (generation != null) StopCoroutine(generation);
        generation = null;
    }

    IEnumerator GenerationResource()
    {
        yield return null;
        float t = resourceCount;
        while (resourceCount < Capacity)
        {
            long capacity = Capacity;
            float rate = Rate;
            t += Time.deltaTime * rate;
            resourceCount = (int)Math.Min((long)t, capacity);
            SaveManager.SaveGeneratorResourceCount(buildName, canRewardOffline, resourceCount, capacity, rate);
            yield return null;
        }
        generation = null;
    }
}
