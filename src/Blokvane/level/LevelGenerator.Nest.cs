/*
 * Builds and takes down the picture that a level's enemy figures fill. ConfigureBoardForNewLevel
 * first returns the old slots and blocks to the pool, then calls CreateNestedFigure unless a boss
 * level is due. That reads the P table once: cells without a step become fixed blocks, the others
 * become empty slots in their step's nest. It also leaves one colour list per step, which
 * ConfigureBlocks later uses to paint the enemy blocks.
 */
namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>The picture's cell (0, 0) sits this far left and forward of its holders' origin.</summary>
    private static readonly Vector3 PictureOffset = new(-6, 0, 6);

    /// <summary>Builds the level's picture: fixed blocks under the step holder and one nest of empty slots per step.</summary>
    public void CreateNestedFigure()
    {
        for (int s = 0; s < 3; s++) (colorIndexListsForSections[s] ??= new List<int>()).Clear();
        int nestCount = GameManager.OrderIndex == GameManager.TUTORIAL_LEVEL_COUNTER ? 1 : GameManager.STEPS_PER_LEVEL;
        var data = TabularizeText(LevelString, nameof(Section.P), GameManager.Step);
        if (nestHolder is null || stepHolder is null) return;

        // New nests are reached through this array, since nests destroyed earlier in the same
        // frame can still be children of nestHolder.
        var nests = new Transform[nestCount];
        var maxZ = new int[nestCount];
        var maxX = new int[nestCount];
        var minZ = new int[nestCount];
        var minX = new int[nestCount];
        for (int n = 0; n < nestCount; n++)
        {
            var nest = runtime.CreateObject("Nest" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            nest.transform.SetParent(nestHolder, true);
            nest.transform.localRotation = Quaternion.Identity;
            nests[n] = nest.transform;
            maxZ[n] = maxX[n] = -99999;
            minZ[n] = minX[n] = 99999;
        }

        foreach (var cell in TableReaders.ReadPicture(new LevelTable(data, LevelString, Section.P)))
        {
            int l = cell.line, c = cell.column;
            int s = cell.step ?? -1;
            var p = new Vector3(c, 0, -l);
            if (!colorIndexDict.TryGetValue(cell.colorText, out int k))
            {
                // Colours take indices from 2 in order of first appearance; the tenth gets 11, and
                // any later one shares 11 and recolours that material.
                k = Math.Min(colorIndexDict.Count + 2, 11);
                if (k < objectMaterials.Length) objectMaterials[k].color = cell.color;
                if (k < highlightedObjectMaterials.Length) highlightedObjectMaterials[k].color = cell.color;
                colorIndexDict.Add(cell.colorText, k);
            }
            if (s == -1)
            {
                var block = ObjectPool.Get("block", stepHolder);
                block.layer = Layers.STEP;
                var b = block.GetComponent<Block>()!;
                b.cI = k;
                b.ResetMaterial();
                block.GetComponent<EnemyMark>()?.Show(false);
                block.transform.SetParent(stepHolder, true);
                block.transform.localScale = Vector3.One;
                block.transform.localPosition = p + PictureOffset;
                block.transform.localRotation = Quaternion.Identity;
                continue;
            }
            if (s < 0 || s >= nestCount)
                throw new LevelTableException(new LevelTable(data, LevelString, Section.P), l, c, data[l][c], $"nest {s} does not exist (this level has {nestCount})");
            var slot = ObjectPool.Get("space", nests[s]);
            slot.transform.localPosition = p;
            slot.transform.localRotation = Rotation.Euler(-90, 0, 0);
            // Order matters: ConfigureBlocks gives the i-th enemy cell of the step the i-th colour
            // here, and enemy cells beyond the list's end become friend blocks.
            colorIndexListsForSections[s].Add(k);
            if (-l > maxZ[s]) maxZ[s] = -l;
            if (-l < minZ[s]) minZ[s] = -l;
            if (c > maxX[s]) maxX[s] = c;
            if (c < minX[s]) minX[s] = c;
        }
        // Indices belong to one picture, so the next one starts again at 2.
        colorIndexDict.Clear();

        for (int n = 0; n < nestCount; n++)
        {
            var nest = nests[n];
            // Integer sums, as the table's extents are whole cells; an empty nest keeps its centre at zero.
            var centre = nest.childCount == 0
                ? Vector3.Zero
                : new Vector3((maxX[n] + minX[n]) * 0.5f, 0, (maxZ[n] + minZ[n]) * 0.5f);
            for (int i = 0; i < nest.childCount; i++)
            {
                var child = nest.GetChild(i);
                child.localPosition -= centre;
            }
            nest.localPosition = centre + PictureOffset;
        }
    }

    /// <summary>Returns the slots of nest index to the pool and destroys the nest (at the end of the frame).</summary>
    public void DeactivateNextCompletedNest(int index)
    {
        if (nestHolder is null || index >= nestHolder.childCount) return;
        var nest = nestHolder.GetChild(index);
        int count = nest.childCount;
        for (int i = 0; i < count; i++)
        {
            // Reparenting removes the slot from the nest, so the next one is always child 0; the
            // count is taken beforehand because childCount shrinks.
            var slot = nest.GetChild(0).sceneObject;
            slot.transform.SetParent(_transform, true);
            ObjectPool.Deactivate(slot);
        }
        runtime.Destroy(nest.sceneObject);
    }
}
