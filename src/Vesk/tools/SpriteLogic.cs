using Engine;

namespace Vesk
{
    /// <summary>Spawns one sticker from its template and sends presses to the sticker or its handles.</summary>
    public class SpriteLogic : Behaviour
    {
        public Sprite? m_sprite;
        public SceneObject? m_prefab;
        public RaycastHit hit;

        public override void Start()
        {
            if (m_prefab == null || !m_prefab.IsAlive) return;
            var copy = Instantiate(m_prefab);
            copy.GetComponent<LomSprite>()?.SetSprite(m_sprite);
        }

        public override void Update()
        {
            if (ToolInput.Down) ChecklomSprite();
        }

        /// <summary>A press: "Change" turns and resizes its sticker, "Remove" deletes it, the sticker itself moves.</summary>
        public void ChecklomSprite()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(GameInputManager.TouchPostion());
            if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, Physics.AllLayers)) return;
            var pressed = hit.Collider.SceneObject;
            var parent = pressed.Transform.Parent?.GetComponent<LomSprite>();
            switch (pressed.Name)
            {
                case "Change":
                    if (parent != null) parent.Status = 2;
                    break;
                case "Remove":
                    if (parent != null) Destroy(parent.SceneObject);
                    break;
                default:
                    if (pressed.GetComponent<LomSprite>() is { } sticker) sticker.Status = 1;
                    break;
            }
        }
    }
}
