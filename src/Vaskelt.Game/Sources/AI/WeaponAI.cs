/*
 * Passes one suspended flag to the weapons in a list, and remembers the last flag given.
 */
using Sources.Game;
using Vaskelt.Engine.Scenes;

namespace Sources.AI
{
    /// <summary>Switches all the weapons of a mega-vehicle on and off together.</summary>
    public sealed class WeaponAI : Component
    {
        public List<BaseWeapon> _weapons = [];
        public LocationsManager _locationManager = null!;

        public bool IsSuspended { get; private set; } = true;

        public void Construct(LocationsManager locationManager) => _locationManager = locationManager;

        /// <summary>
        /// There is no early return when the flag is unchanged, so repeating a call brings weapons
        /// added since into line.
        /// </summary>
        public void SetSuspended(bool flag)
        {
            IsSuspended = flag;
            foreach (var weapon in _weapons)
            {
                weapon.Suspend(flag);
                weapon.isLogicActive = !flag;
            }
        }
    }
}
