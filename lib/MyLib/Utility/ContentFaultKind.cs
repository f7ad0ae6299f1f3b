namespace MyLib.Utility
{
    /// <summary>What is wrong with a content file that did not read.</summary>
    public enum ContentFaultKind
    {
        /// <summary>The text is not JSON.</summary>
        Syntax,

        /// <summary>The text holds something other than one object.</summary>
        NotAnObject,

        /// <summary>A key the object at <see cref="ContentFault.Path"/> does not have.</summary>
        UnknownKey,

        /// <summary>A key given twice in one object.</summary>
        RepeatedKey,

        /// <summary>A value its converter refused (<see cref="ContentFault.Problem"/> says why).</summary>
        Value,
    }
}
