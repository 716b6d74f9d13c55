namespace Tavrolo.Game.Account;

public enum LoginAnswerKind
{
    /// <summary>The backend refused the sign-in; nothing changes.</summary>
    Refused,
    /// <summary>The account does not exist yet and is to be registered.</summary>
    NewUser,
    /// <summary>The account as records.</summary>
    Records,
}

public static class LoginAnswer
{
    /// <summary>Reads the Facebook sign-in answer; the error texts win over "newuser".</summary>
    public static LoginAnswerKind Classify(string answer)
    {
        if (answer.Contains("wrong crudentials", StringComparison.Ordinal) ||
            answer.Contains("username does not exist.", StringComparison.Ordinal))
            return LoginAnswerKind.Refused;
        return answer.Contains("newuser", StringComparison.Ordinal) ? LoginAnswerKind.NewUser : LoginAnswerKind.Records;
    }
}
