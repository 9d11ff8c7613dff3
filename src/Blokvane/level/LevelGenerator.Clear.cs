namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>
    /// Returns the blocks of completed steps and the picture's fixed blocks to the pool, with the outline strokes that
    /// were still fading on them: a fade left running would park its stroke a second time once the block is out again
    /// on a new board, and the pool would then hand one object out twice.
    /// </summary>
    public void DeactivateCompletedSteps(bool singleSection)
    {
        if (stepHolder is null) return;
        var root = singleSection ? (stepHolder.childCount > 0 ? stepHolder.GetChild(0) : null) : stepHolder;
        if (root is null) return;
        if (!singleSection)
        {
            foreach (var fade in _strokeFades) StopTask(fade);
            _strokeFades.Clear();
        }
        foreach (var block in root.sceneObject.GetComponentsInChildren<Block>(includeInactive: true))
        {
            foreach (var stroke in block.sceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                stroke.transform.SetParent(_transform, true);
                ObjectPool.Deactivate(stroke.sceneObject);
                stroke.color = Color.White;
            }
            block.transform.SetParent(_transform, true);
            ObjectPool.Deactivate(block.sceneObject);
        }
        if (singleSection) runtime.Destroy(stepHolder.GetChild(0).sceneObject);
        else
            for (int i = 0; i < stepHolder.childCount; i++) runtime.Destroy(stepHolder.GetChild(i).sceneObject);
    }

    /// <summary>Returns the blocks of the board, and the strokes on the enemy blocks, to the pool.</summary>
    public void ClearFriendEnemyLists()
    {
        foreach (var enemy in enemies)
        {
            foreach (var stroke in enemy.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                stroke.transform.SetParent(_transform, true);
                ObjectPool.Deactivate(stroke.sceneObject);
                stroke.color = Color.White;
            }
            ObjectPool.Deactivate(enemy);
        }
        enemies.Clear();
        foreach (var friend in friends) ObjectPool.Deactivate(friend);
        friends.Clear();
    }
}
