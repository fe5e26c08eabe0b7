using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Data
{
    /// <summary>
    /// A shuffled bag of stones weighted by a level's emitter entries. The game's falling stones
    /// come from the emitter look-ahead instead; the bag serves tools and the editor.
    /// </summary>
    public sealed class StoneBag
    {
        private const int MinimumFill = 100;

        public ILevelData? lastUseLevelData;
        public readonly List<StoneData> stoneDataArray = new();

        private readonly LevelAllData _allData;
        private readonly IGameRandom _random;

        public StoneBag(LevelAllData allData, IGameRandom random)
        {
            _allData = allData;
            _random = random;
        }

        /// <summary>Fills the bag: each entry's stone as often as its weight, whole fills up to 100 stones, then shuffled.</summary>
        public void GenerateStoneDataArray(ILevelData levelData)
        {
            lastUseLevelData = levelData;
            stoneDataArray.Clear();
            levelData.emitterSettings_.RemoveAll(e => e.stoneData == null);
            int max = 0;
            foreach (var e in levelData.emitterSettings_) max = Math.Max(max, e.chance);
            if (max <= 0) return;
            while (stoneDataArray.Count < MinimumFill)
                for (int i = 0; i < max; i++)
                    foreach (var e in levelData.emitterSettings_)
                        if (e.chance > i) stoneDataArray.Add(e.stoneData!);
            int n = stoneDataArray.Count;
            for (int k = 0; k < n; k++)
            {
                int a = _random.Range(0, n - 1);
                int b = _random.Range(0, n - 1);
                if (a != b) (stoneDataArray[a], stoneDataArray[b]) = (stoneDataArray[b], stoneDataArray[a]);
            }
        }

        /// <summary>Fills the bag with the plain stones of the catalogue, then shuffles it.</summary>
        public void GenerateStoneDataArrayForLastBlow(ILevelData levelData)
        {
            lastUseLevelData = levelData;
            stoneDataArray.Clear();
            var normal = _allData.allStoneData.Where(s => s != null && s.type == StoneData.Type.Normal).Select(s => s!).ToList();
            if (normal.Count == 0) return;
            while (stoneDataArray.Count < MinimumFill) stoneDataArray.AddRange(normal);
            int n = stoneDataArray.Count;
            for (int k = 0; k < n; k++)
            {
                int j = _random.Range(0, n - 1);
                if (j != k) (stoneDataArray[k], stoneDataArray[j]) = (stoneDataArray[j], stoneDataArray[k]);
            }
        }

        /// <summary>The next stone of the bag whose cap the board has not reached; a random catalogue stone when none is.</summary>
        public StoneData? GenerateStoneData(ILevelData levelData, StepState stepState)
        {
            if (!ReferenceEquals(levelData, lastUseLevelData)) stoneDataArray.Clear();
            var onBoard = _allData.GetNumberStoneInBoard(stepState);
            for (int pass = 0; pass < 2; pass++)
            {
                if (stoneDataArray.Count == 0) GenerateStoneDataArray(levelData);
                while (stoneDataArray.Count > 0)
                {
                    var stone = stoneDataArray[^1];
                    stoneDataArray.RemoveAt(stoneDataArray.Count - 1);
                    var entry = levelData.emitterSettings_.FirstOrDefault(e => e.stoneData == stone);
                    onBoard.TryGetValue(stone.name, out int count);
                    if (entry == null || entry.count <= 0 || count < entry.count) return stone;
                }
            }
            Log.Info("ALARM !!! Emitter не смог сгенирить камень - по условию");
            var catalogue = _allData.allStoneData;
            return catalogue.Count == 0 ? null : catalogue[_random.Range(0, catalogue.Count)];
        }
    }
}
