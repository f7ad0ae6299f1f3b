namespace MyLib; internal static class LibInfo { }
