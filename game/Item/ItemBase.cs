using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.Item
{
    public enum ItemType
    {
        Coin = 0,
    }

    /// <summary>A pick-up on the course: the first person to touch it takes it, and it stays hidden for the rest of the stage.</summary>
    public partial class ItemBase : Component, ITriggerEnterHandler
    {
        [Serialized] private ItemType _type;
        [Serialized] private float _value;
        [Serialized] private GameSe _getSe;
        private bool _isTaken;

        public ItemType Type { get => _type; set => _type = value; }
        public float Value { get => _value; set => _value = value; }
        public GameSe GetSe { get => _getSe; set => _getSe = value; }

        /// <summary>True once picked up in this load of the stage.</summary>
        public bool IsTaken => _isTaken;

        /// <summary>Told once, when the item is picked up (the coin count listens).</summary>
        public Action<ItemBase>? OnTaken { get; set; }

        void ITriggerEnterHandler.OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer != CommonDefine.LayerIndexPlayer) return;
            OnGetItem();
        }

        protected virtual void OnGetItem()
        {
            // Several people can reach it in one physics step: the first takes it.
            if (_isTaken) return;
            _isTaken = true;
            SceneObject.SetActive(false);
            PlayGetSe();
            if (_type == ItemType.Coin) Project.Game.Effects.GameEffects.CoinSparkle(Transform.Position);
            OnTaken?.Invoke(this);
        }

        protected void PlayGetSe()
        {
            if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Sound.PlaySe(_getSe, true);
        }
    }
}
