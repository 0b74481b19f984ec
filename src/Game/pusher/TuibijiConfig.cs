using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The parts of one coin-pusher table model, named for the table controller and the skills.</summary>
public class TuibijiConfig : MonoBehaviour
{
    public Rigidbody? shakeBoxRigBody;
    public BoxCollider? dropArea;
    public PushBox? normalPushBox;
    public PushBox? superPushBox;
    public Transform? tapTip;
    public Transform? addCoinPos;
    public Transform? initCoinPos;
    public Transform? desk;
    public List<WallSkillConfig> walls = [];

    /// <summary>Where the hammer of the shake skill appears and where it strikes, in the table's space.</summary>
    public Transform? hammerPos;
    public Transform? hammerHitPos;

    /// <summary>Height of the bombs above the drop area when they are let go.</summary>
    public float bombDropHeight = 4f;
}
