using UEngine;
using Wreckway.Engine;

public sealed partial class DataUtil
{
    /// <summary>
    /// The player's whole progress. The public members are the saved form, in this order: the
    /// six properties, then the eight fields. Setting a balance raises its event.
    /// </summary>
    public sealed class GameData
    {
        public const int DailyTaskCount = 3;
        public const int ArchiveTaskCount = 6;

        int coins;
        int diamond;
        int fragments;
        DateTime preveOnlineTime;
        DateTime latestOnlineTime;
        DateTime latestOnlineDayTime;

        public GameData()
        {
            var now = GameCalendar.Now;
            now = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Local);
            coins = 9990;
            diamond = 0;
            fragments = 0;
            preveOnlineTime = now;
            latestOnlineTime = now;
            latestOnlineDayTime = now;
            vehicles = NewFlags(ProfileCatalogs.VehicleCount());
            levelUnlock = NewFlags(ProfileCatalogs.LevelCount());
        }

        static List<bool> NewFlags(int count)
        {
            var list = new List<bool>(count);
            for (int i = 0; i < count; i++) list.Add(i == 0);
            return list;
        }

        public int Coins
        {
            get => coins;
            set
            {
                coins = value;
                EventManager.Instance.TriggerEvent(EventNames.SetCoin, coins);
            }
        }

        public int Diamond
        {
            get => diamond;
            set
            {
                diamond = value;
                EventManager.Instance.TriggerEvent(EventNames.SetDiamond, diamond);
            }
        }

        public int Fragments
        {
            get => fragments;
            set
            {
                fragments = value;
                EventManager.Instance.TriggerEvent(EventNames.SetFragments, fragments);
            }
        }

        public DateTime PrevOnlineTime
        {
            get => preveOnlineTime;
            set => preveOnlineTime = value;
        }

        public DateTime LatestOnlineTime
        {
            get => latestOnlineTime;
            set => latestOnlineTime = value;
        }

        /// <summary>
        /// The run start at which the daily tasks were last reset. Reading it runs the daily check:
        /// when the current run started on a later calendar date, the reset moves to it and
        /// "DailyUpdate" is raised, once.
        /// </summary>
        public DateTime LatestOnlineDayTime
        {
            get
            {
                if (latestOnlineDayTime.Date < latestOnlineTime.Date)
                {
                    latestOnlineDayTime = latestOnlineTime;
                    EventManager.Instance.TriggerEvent(EventNames.DailyUpdate);
                }
                return latestOnlineDayTime;
            }
            set => latestOnlineDayTime = value;
        }

        /// <summary>The stored reset date as it is, without running the daily check.</summary>
        internal DateTime LatestOnlineDayTimeStored => latestOnlineDayTime;

        public int newGuestGift = 0;
        public int userGuide = 1;
        public List<bool> vehicles;
        public int currentVehicle = 0;
        public List<bool> levelUnlock;
        public int[] dailyTaskComplete = new int[DailyTaskCount];
        public int[] archiveTaskComplete = new int[ArchiveTaskCount];
        public int userGiftStep = 0;

        /// <summary>
        /// Grows lists stored by an older game whose catalogues or task tables were shorter; new
        /// entries are locked or unstarted. Nothing is ever cut.
        /// </summary>
        /// <returns>Whether anything was grown (the stored document then differs from what is written back).</returns>
        internal bool FitToCatalogues()
        {
            vehicles ??= new List<bool>();
            levelUnlock ??= new List<bool>();
            int vc = ProfileCatalogs.VehicleCount(), lc = ProfileCatalogs.LevelCount();
            int before = vehicles.Count + levelUnlock.Count + (dailyTaskComplete?.Length ?? 0) + (archiveTaskComplete?.Length ?? 0);
            while (vehicles.Count < vc) vehicles.Add(vehicles.Count == 0);
            while (levelUnlock.Count < lc) levelUnlock.Add(levelUnlock.Count == 0);
            dailyTaskComplete = Grow(dailyTaskComplete, DailyTaskCount);
            archiveTaskComplete = Grow(archiveTaskComplete, ArchiveTaskCount);
            return vehicles.Count + levelUnlock.Count + dailyTaskComplete.Length + archiveTaskComplete.Length != before;
        }

        static int[] Grow(int[]? a, int n)
        {
            a ??= Array.Empty<int>();
            if (a.Length >= n) return a;
            var b = new int[n];
            Array.Copy(a, b, a.Length);
            return b;
        }
    }
}
