using System.Globalization;
using Inkfolk.Platform;
using Tamol.Crypto;

namespace Project.Common.SaveData
{
    /// <summary>
    /// The best stars, coins and time of every stage won, kept as a second encrypted record under
    /// <see cref="TagName"/> in the main storage file, beside the progress record. The file is rewritten whole
    /// and atomically on each save, so both records are always stored together.
    ///
    /// A save without the record (one made before bests existed) reads as "none yet". A record that does not
    /// decrypt or parse is copied aside next to the main file, dropped from it, logged once, and the bests start
    /// afresh: the progress record is never touched by it. When the progress record may not be written in this
    /// run (no data key, a wrong key, a file that could not be read, a folder of another run), the bests are
    /// kept in memory only and the stored data is left as it is.
    /// </summary>
    public sealed class StageBests
    {
        public const string TagName = "StageBests";

        /// <summary>Stars a stage gives at most.</summary>
        public const int MaxStars = 3;

        private const TamolStorageFilename File = TamolStorageFilename.Main_Data;

        private readonly SaveDataStore.GameData _game;
        private readonly SortedDictionary<int, StageBest> _bests = new();
        private bool _isLoaded;
        private bool _writable;

        public StageBests(SaveDataStore.GameData game)
        {
            _game = game;
        }

        /// <summary>The bests of stage <paramref name="stage"/>, or null when it has not been won yet.</summary>
        public StageBest? Get(int stage)
        {
            Load();
            return _bests.TryGetValue(stage, out var best) ? best : null;
        }

        /// <summary>Every stage won so far with its bests, by stage number.</summary>
        public IReadOnlyDictionary<int, StageBest> All
        {
            get
            {
                Load();
                return _bests;
            }
        }

        /// <summary>Why the bests are not being saved (they are kept for this run), or null while they are.</summary>
        public string? SaveProblem { get; private set; }

        /// <summary>
        /// Takes in a win of stage <paramref name="stage"/>, keeps whatever it improved and saves; returns the
        /// stage's bests after it.
        /// </summary>
        public StageBest Record(int stage, int stars, int coins, float seconds)
        {
            Load();
            stars = Math.Clamp(stars, 0, MaxStars);
            coins = Math.Max(0, coins);
            if (!float.IsFinite(seconds) || seconds < 0) seconds = float.MaxValue;
            var best = _bests.TryGetValue(stage, out var old) ? old.With(stars, coins, seconds) : StageBest.First(stars, coins, seconds);
            if (_bests.TryGetValue(stage, out old) && old == best) return best;
            _bests[stage] = best;
            Save();
            return best;
        }

        /// <summary>Reads the stored record once per run (the progress record is read first: it decides whether the file may be written).</summary>
        public void Load()
        {
            if (_isLoaded) return;
            _isLoaded = true;
            _game.Load();
            _writable = _game.IsWritable;
            AesStringEncryptor encryptor;
            try
            {
                encryptor = CryptoSettings.GetEncryptor();
            }
            catch (CryptoSettingsException)
            {
                // The progress record has said why; nothing is stored in this run.
                _writable = false;
                return;
            }
            string stored;
            try
            {
                if (!TamolStorageManager.Exists(File, TagName)) return;
                stored = TamolStorageManager.Load<string>(File, TagName);
            }
            catch (Exception e) when (e is IOException or FormatException)
            {
                // The file's own trouble has been told by the progress record; an entry that is no text is damage.
                if (e is FormatException) SetAside("", e.Message);
                return;
            }
            try
            {
                var record = StoredJson.FromJson(encryptor.DecryptString(stored), GameJson.Stored.Contract<StageBestsSaveData>())
                    ?? throw new FormatException("the record is null");
                Take(record);
            }
            catch (FormatException e)
            {
                SetAside(stored, e.Message);
            }
        }

        private void Take(StageBestsSaveData record)
        {
            int dropped = 0;
            foreach (var entry in record.Stages ?? [])
            {
                if (entry == null || entry.Stage < 1 || entry.Stage > CommonDefine.MaxStage || !float.IsFinite(entry.Seconds) || entry.Seconds < 0)
                {
                    dropped++;
                    continue;
                }
                var best = StageBest.First(Math.Clamp(entry.Stars, 0, MaxStars), Math.Max(0, entry.Coins), entry.Seconds);
                _bests[entry.Stage] = _bests.TryGetValue(entry.Stage, out var twin) ? twin.With(best.Stars, best.Coins, best.Seconds) : best;
            }
            if (dropped > 0)
                Log.Warning($"The stage bests in {TamolStorageManager.ToPath(File)} hold {dropped} unreadable {(dropped == 1 ? "entry" : "entries")} (no such stage, or a time that is no time); {(dropped == 1 ? "it is" : "they are")} left out.");
        }

        /// <summary>
        /// A damaged record: copied aside for recovery and dropped from the file, so the next start does not
        /// meet it again. The progress record in the same file stays as it is.
        /// </summary>
        private void SetAside(string stored, string why)
        {
            string main = TamolStorageManager.ToPath(File);
            if (!_writable)
            {
                Log.Error($"The stage bests in {main} cannot be read ({why}); they are left as they are and start afresh for this run. Stage progress is not affected.");
                return;
            }
            string kept;
            try
            {
                string copy = main + "." + TagName;
                SafeFile.WriteAllText(copy, stored);
                kept = "kept as " + (SafeFile.KeepAside(copy) ?? copy);
                TamolStorageManager.Remove(File, TagName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = $"could not be kept aside ({e.Message}), so the next win replaces them";
            }
            Log.Error($"The stage bests in {main} cannot be read ({why}); they were {kept}; they start afresh. Stage progress is not affected.");
        }

        /// <summary>Writes the bests with the progress record's file. A failed write is logged once and the bests stay in memory.</summary>
        public void Save()
        {
            Load();
            if (!_writable) return;
            var record = new StageBestsSaveData();
            record.Clear();
            foreach (var (stage, best) in _bests)
                record.Stages.Add(new StageBestEntry { Stage = stage, Stars = best.Stars, Coins = best.Coins, Seconds = best.Seconds });
            try
            {
                string json = StoredJson.ToJson(record, GameJson.Stored.Contract<StageBestsSaveData>());
                TamolStorageManager.Save(File, TagName, CryptoSettings.GetEncryptor().Encrypt(json));
                SaveProblem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptoSettingsException)
            {
                if (SaveProblem == null)
                    Log.Error($"The stage bests could not be saved to {TamolStorageManager.ToPath(File)} ({e.Message}); they are kept for this run only.");
                SaveProblem = "the stage bests could not be written";
            }
        }

        /// <summary>A time for the card and the stage list: "9.2 s".</summary>
        public static string FormatSeconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
