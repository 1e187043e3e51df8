using DigSite.Art.Models;
using DigSite.Art.Sound;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Collection;

/// <summary>
/// The dig site's link to the collection: every gem that goes into the bag and every sale at the market is kept in
/// the run's collection, and what they earn is announced on the HUD.
/// </summary>
public sealed class CollectionKeeper : Behaviour
{
    public PlayerDigger digger = null!;
    public GameManager manager = null!;
    public MilestoneToast? toast;
    public AudioSource? voice;
    private CollectionBook? book;

    protected override void Start()
    {
        book = CollectionBook.For(Runtime);
        digger.GemBagged += OnGemBagged;
        manager.GemsSold += OnGemsSold;
    }

    protected override void OnDestroy()
    {
        if (book is null) return;
        digger.GemBagged -= OnGemBagged;
        manager.GemsSold -= OnGemsSold;
    }

    private void OnGemBagged(GemKind kind, float depth) => Announce(book!.Found(kind, depth));

    private void OnGemsSold(int gems) => Announce(book!.Sold(gems));

    private void Announce(List<Milestone> earned)
    {
        foreach (var m in earned)
        {
            Log.Debug($"Milestone earned: {m.Id}.");
            toast?.Show(m);
        }
        if (earned.Count > 0) voice?.PlayOneShot(SoundBank.For(Runtime).Get(SoundBank.Buy));
    }
}
