using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.Item
{
    public enum ItemType
    {
        Coin = 0,
    }

    /// <summary>A pick-up on the course: the first person to touch it takes it, and it stays hidden for the rest of the stage.</summary>
    public class ItemBase : Component, ITriggerEnterHandler
    {
        [Serialized] private ItemType _type;
        [Serialized] private float _value;
        [Serialized] private GameSe _getSe;

        public ItemType Type { get => _type; set => _type = value; }
        public float Value { get => _value; set => _value = value; }
        public GameSe GetSe { get => _getSe; set => _getSe = value; }

        void ITriggerEnterHandler.OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer != CommonDefine.LayerIndexPlayer) return;
            OnGetItem();
        }

        protected virtual void OnGetItem()
        {
            SceneObject.SetActive(false);
            PlayGetSe();
        }

        protected void PlayGetSe()
        {
            if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Sound.PlaySe(_getSe, true);
        }
    }
}
