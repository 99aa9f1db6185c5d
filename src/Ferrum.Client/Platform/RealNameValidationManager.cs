/// <summary>The real-name verification of the login flow; the data manager keeps its record.</summary>
public sealed partial class RealNameValidationManager
{
    /// <summary>The player's real-name record.</summary>
    public struct RealNameSaveType
    {
        /// <summary>The player's age; below 18 counts as a minor.</summary>
        public int age;

        /// <summary>The account the record belongs to.</summary>
        public long accountId;

        /// <summary>The server the record belongs to.</summary>
        public int serverID;
    }
}
