/*
 * The sign-in states by which CloudAuth gives or refuses its access token.
 */
namespace Cloud;

public enum CloudSignInState { SignedOut, SignedIn, Expired }
