namespace Tarn;

/// <summary>
/// What a destructor's cutting part does to what it touches: an enemy block ends the run, a friend block goes to the
/// contact analysis, a rewarded object is removed. During the next-level animation nothing is touched.
/// </summary>
public static class DestructorContact
{
    /// <summary>Applies the contact rules; acceptsTutorial tells whether this kind also cuts "Tutorial" blocks.</summary>
    public static void Apply(Collider other, bool acceptsTutorial)
    {
        if (GameManager.IsAnimatingNextLevel) return;
        var obj = other.sceneObject;
        // The picture's blocks are out of play, whatever tag and cell the pool's last use left on them: one read as a
        // friend would cut the board's block in that old cell.
        if (obj.layer == Layers.STEP) return;
        if (obj.CompareTag(Tags.Enemy))
        {
            // Only a hit in play takes the enemy off, as the failure it brings (or the one already pending) shows; the
            // continue puts it back. Before the first touch the enemy stays, or the step would end without it.
            if (GameManager.instance is not { } game || !(GameManager.IsPlaying || game.isGameOverPending)) return;
            obj.SetActive(false);
            game.EndGame();
        }
        else if (obj.CompareTag(Tags.Friend) || (acceptsTutorial && obj.CompareTag(Tags.Tutorial)))
        {
            // A collider tagged as a friend without a block (a scene mistake) cuts nothing.
            if (obj.GetComponent<Block>() is { } block) ContactAnalyzer.CheckContact(block.y, block.x);
        }
        else if (obj.CompareTag(Tags.Rewarded))
        {
            obj.SetActive(false);
        }
    }
}
