using Engine;

/// <summary>A square ground plate of an island grid: its coordinates, sub-island and authored trees and road.</summary>
public class Platform : Build
{
    public enum eTreeType
    {
        noChange = 0,
        treeGreen = 1, treeBlue = 2, treeRed = 3, treePurple = 4,
        palmGreen = 5, palmBlue = 6, palmRed = 7, palmPurple = 8,
        sphereGreen = 9, sphereBlue = 10, sphereRed = 11, spherePurple = 12,
        longGreen = 13, longBlue = 14, longRed = 15, longPurple = 16,
    }

    public enum eRoadType { none = 0, four = 1, threes = 2, twoCorner = 3, twoLine = 4, one = 5 }
    public enum eRoadRotation { _0 = 0, _90 = 1, _180 = 2, _270 = 3 }

    public Vec2 positionCoordonate;
    public int islandIndex;
    public int treeCount = 3;
    public bool autoRename = true;
    public eTreeType treeOnGame;
    public eRoadType roadType;
    public eRoadRotation roadRotation;
    public List<GameObject> treeTypeObjets = new();
    public List<MeshRenderer> groundMainMeshRenderers = new();
    public List<MeshRenderer> groundBorderMeshRenderers = new();
    public List<Transform> resourceControllerParents = new();
    public MeshRenderer roadMeshRenderer;
    public List<Material> roadMaterials = new();
}
