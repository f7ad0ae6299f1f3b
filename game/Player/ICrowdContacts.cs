namespace Project.Game.Player
{
    /// <summary>
    /// What a person tells the crowd it belongs to about touching the course; the crowd hands itself to each
    /// person at set-up. Each answer says whether the crowd took the contact.
    /// </summary>
    public interface ICrowdContacts
    {
        /// <summary>A person sliding along the path touched the course; true ends the join on that ground.</summary>
        bool OnGroundJoinUnit(PeopleUnit unit);

        /// <summary>A person held in the formed body touched the course; true counts it as landed.</summary>
        bool OnGroundFixedUnit(PeopleUnit unit);
    }
}
