namespace Project.Game.Item
{
    /// <summary>The coins of one load of a stage: how many lie on the course and how many the crowd has taken.</summary>
    public sealed class CoinTally
    {
        public CoinTally(IEnumerable<ItemBase> items)
        {
            foreach (var item in items)
            {
                if (item.Type != ItemType.Coin) continue;
                Total++;
                if (item.IsTaken) Taken++;
                else item.OnTaken += OnTaken;
            }
        }

        public int Total { get; }
        public int Taken { get; private set; }

        /// <summary>Told after each coin taken, with the new count.</summary>
        public Action<int>? OnChanged { get; set; }

        private void OnTaken(ItemBase item)
        {
            Taken++;
            OnChanged?.Invoke(Taken);
        }
    }
}
