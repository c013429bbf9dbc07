using Engine;

namespace Bench;

/// <summary>
/// 300 running tweens: moves, scales, value tweens, endless yoyo loops and looping sequences,
/// as the island's pop-ins, counters and bobbing drops keep them busy.
/// </summary>
sealed class RunningTweens : IScenario
{
    public string Name => "tweens";
    float counter;
    public float Counter => counter;
    // 240 tweens and 30 sequences at the top level
    const int TopLevel = 270;
    readonly List<Transform> movers = new(60);
    readonly Vec3[] start = new Vec3[60];
    readonly bool[] moved = new bool[60];
    int fewest = int.MaxValue, frames;
    long sets, setsAtStart;

    public void Setup(HeadlessHost host)
    {
        // Room for all 300 at once, so the pools never grow while measuring.
        Tweens.SetTweensCapacity(300, 350);
        int made = 0;
        for (int i = 0; i < 60; i++, made++)
            movers.Add(new GameObject("move" + i).transform);
        for (int i = 0; i < 60; i++)
            movers[i].DOMove(new Vec3(i, 2, -i), 0.8f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        for (int i = 0; i < 60; i++, made++)
            new GameObject("scale" + i).transform.DOScale(1.15f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
        for (int i = 0; i < 60; i++, made++)
            Tweens.To(() => counter, v => { counter = v; sets++; }, 100f, 1f + i % 3).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutQuint);
        for (int i = 0; i < 40; i++, made++)
            new GameObject("spin" + i).transform.DOLocalRotate(new Vec3(0, -360, 0), 7f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        for (int i = 0; i < 20; i++, made++)
            new GameObject("jump" + i).transform.DOJump(new Vec3(i, 0, 3), 1.2f, 1, 0.6f).SetLoops(-1, LoopType.Yoyo);
        // 30 sequences of two tweens each: 60 more running tweens.
        for (int i = 0; i < 30; i++, made += 2)
        {
            var tf = new GameObject("seq" + i).transform;
            Tweens.Sequence()
                .Append(tf.DOScale(1.3f, 0.2f).SetEase(Ease.OutElastic))
                .Join(tf.DOLocalMoveY(1f, 0.4f).SetEase(Ease.OutExpo))
                .AppendInterval(0.1f)
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Yoyo);
        }
        if (made != 300) throw new InvalidOperationException("expected 300 tweens, made " + made);
    }

    public void AfterFrame(HeadlessHost host)
    {
        int n = Tweens.TotalActiveTweens();
        if (n < fewest) fewest = n;
        if (frames == 0) setsAtStart = sets;
        for (int i = 0; i < movers.Count; i++)
        {
            if (frames == 0) start[i] = movers[i].position;
            else if ((movers[i].position - start[i]).sqrMagnitude > 0.01f) moved[i] = true;
        }
        frames++;
    }

    // all 300 alive in every measured frame, the moves moving and the values counting
    public string Premise()
    {
        PremiseFailed.Unless(fewest == TopLevel, Name, $"only {fewest} of {TopLevel} top-level tweens alive in some frame");
        int still = 0;
        foreach (bool m in moved) if (!m) still++;
        PremiseFailed.Unless(still == 0, Name, $"{still} of {movers.Count} moving tweens did not move");
        long perFrame = (sets - setsAtStart) / Math.Max(1, frames - 1);
        PremiseFailed.Unless(perFrame >= 60, Name, $"the 60 value tweens set {perFrame} values a frame");
        return "running=300";
    }
}
