// A real OpenID Connect provider on loopback, for the server-mode sign-in tests and tours. It is the certified
// npm package with as little of our own as it needs: two public clients with PKCE and loopback redirects on any
// port (the game on the desktop, and the server's operator console on whatever port a test gives it), the test
// users given in a file, and a plain login and consent form.
//
//   node server.mjs --users USERS.json [--port N] [--client-id ID] [--console-client-id ID]
//
// USERS.json: [{ "sub", "email", "email_verified", "name", "password", "role"? }, ...]. Nothing secret lives in this
// folder: the signing key and the cookie keys are made at start, and the users' passwords come from whoever
// starts the provider. Prints "oidc-provider listening on http://127.0.0.1:PORT" once it answers.
import { createServer } from 'node:http';
import { generateKeyPairSync, randomBytes, timingSafeEqual } from 'node:crypto';
import { readFileSync } from 'node:fs';
import { parseArgs } from 'node:util';
import Provider, { errors } from 'oidc-provider';

const { values: args } = parseArgs({
  options: {
    users: { type: 'string' },
    port: { type: 'string', default: '0' },
    'client-id': { type: 'string', default: 'hoopswing-desktop' },
    'console-client-id': { type: 'string', default: 'hoopswing-console' },
  },
});
if (!args.users) {
  console.error('usage: node server.mjs --users USERS.json [--port N] [--client-id ID] [--console-client-id ID]');
  process.exit(2);
}

const users = JSON.parse(readFileSync(args.users, 'utf8'));
if (!Array.isArray(users) || users.length === 0 || users.some((u) => !u.sub || !u.email || !u.password)) {
  console.error(`${args.users}: expected a list of users, each with sub, email and password`);
  process.exit(2);
}
const bySub = new Map(users.map((u) => [u.sub, u]));

// Loopback only: this provider exists for tests on this machine.
const server = createServer();
await new Promise((resolve, reject) => {
  server.once('error', reject);
  server.listen(Number(args.port), '127.0.0.1', resolve);
});
const issuer = `http://127.0.0.1:${server.address().port}`;

const { privateKey } = generateKeyPairSync('rsa', { modulusLength: 2048 });
const signingKey = { ...privateKey.export({ format: 'jwk' }), kid: randomBytes(8).toString('hex'), use: 'sig', alg: 'RS256' };

const provider = new Provider(issuer, {
  clients: [
    {
      client_id: args['client-id'],
      application_type: 'native',
      token_endpoint_auth_method: 'none',
      grant_types: ['authorization_code'],
      response_types: ['code'],
      // A native client's loopback redirect matches on any port (the game listens on a random one).
      redirect_uris: ['http://127.0.0.1/callback'],
    },
    {
      // The operator console signs in from the server; on loopback in tests, so registered as a native client whose
      // redirect may be on any port. A console on a real host is a web client with its exact https redirect.
      client_id: args['console-client-id'],
      application_type: 'native',
      token_endpoint_auth_method: 'none',
      grant_types: ['authorization_code'],
      response_types: ['code'],
      redirect_uris: ['http://127.0.0.1/console/signin-oidc', 'http://[::1]/console/signin-oidc'],
    },
  ],
  jwks: { keys: [signingKey] },
  cookies: { keys: [randomBytes(32).toString('hex')] },
  pkce: { required: () => true },
  // The server reads the e-mail and name from the ID token itself, as it does from any provider.
  conformIdTokenClaims: false,
  claims: {
    openid: ['sub'],
    email: ['email', 'email_verified'],
    // A role the console may read ("Console:RoleClaim"), for the test users given one.
    profile: ['name', 'hoopswing_role'],
  },
  features: { devInteractions: { enabled: false } },
  interactions: { url: (ctx, interaction) => `/interaction/${interaction.uid}` },
  async findAccount(ctx, sub) {
    const user = bySub.get(sub);
    if (!user) return undefined;
    return {
      accountId: sub,
      async claims() {
        const claims = { sub, email: user.email, email_verified: user.email_verified !== false, name: user.name ?? user.email };
        if (user.role) claims.hoopswing_role = user.role;
        return claims;
      },
    };
  },
});
provider.on('server_error', (ctx, err) => console.error('server_error', err));

const escape = (s) => String(s).replace(/[&<>"']/g, (c) => `&#${c.charCodeAt(0)};`);

function page(res, status, title, body) {
  res.statusCode = status;
  res.setHeader('Content-Type', 'text/html; charset=utf-8');
  res.setHeader('Cache-Control', 'no-store');
  res.end(`<!doctype html><html><head><meta charset="utf-8"><title>${escape(title)}</title>
<style>body{font-family:sans-serif;max-width:26em;margin:4em auto}label,input,button{display:block;margin:.5em 0}
input{width:100%;padding:.4em}button{padding:.5em 1.5em}.error{color:#b00}</style></head>
<body><h1>${escape(title)}</h1>${body}</body></html>`);
}

function loginForm(res, uid, clientId, error) {
  page(res, error ? 401 : 200, 'Sign in', `
<p>to continue to <b>${escape(clientId)}</b></p>
${error ? `<p class="error">${escape(error)}</p>` : ''}
<form method="post" action="/interaction/${escape(uid)}/login">
<label for="login">E-mail</label><input id="login" name="login" type="email" autocomplete="username" autofocus>
<label for="password">Password</label><input id="password" name="password" type="password" autocomplete="current-password">
<button type="submit" id="sign-in">Sign in</button></form>
<form method="post" action="/interaction/${escape(uid)}/abort"><button type="submit" id="abort">Cancel</button></form>`);
}

function consentForm(res, uid, clientId, scopes) {
  page(res, 200, 'Allow access', `
<p><b>${escape(clientId)}</b> asks for: ${escape(scopes.join(', ') || 'your account')}</p>
<form method="post" action="/interaction/${escape(uid)}/confirm"><button type="submit" id="allow">Allow</button></form>
<form method="post" action="/interaction/${escape(uid)}/abort"><button type="submit" id="deny">Deny</button></form>`);
}

async function readForm(req) {
  let body = '';
  for await (const chunk of req) {
    body += chunk;
    if (body.length > 16 * 1024) throw new Error('form too large');
  }
  return new URLSearchParams(body);
}

function passwordMatches(user, password) {
  const a = Buffer.from(String(user.password));
  const b = Buffer.from(String(password ?? ''));
  return a.length === b.length && timingSafeEqual(a, b);
}

async function interaction(req, res, uid, action) {
  const details = await provider.interactionDetails(req, res);
  if (details.uid !== uid) throw new errors.SessionNotFound('interaction mismatch');
  const { prompt, params } = details;
  if (req.method === 'GET' && !action) {
    if (prompt.name === 'login') return loginForm(res, uid, params.client_id);
    return consentForm(res, uid, params.client_id, prompt.details.missingOIDCScope ?? []);
  }
  if (req.method !== 'POST') return page(res, 405, 'Not allowed', '');
  if (action === 'abort') {
    return provider.interactionFinished(req, res,
      { error: 'access_denied', error_description: 'The user cancelled the sign-in.' }, { mergeWithLastSubmission: false });
  }
  if (action === 'login' && prompt.name === 'login') {
    const form = await readForm(req);
    const login = (form.get('login') ?? '').trim().toLowerCase();
    const user = users.find((u) => u.email.toLowerCase() === login);
    if (!user || !passwordMatches(user, form.get('password'))) {
      return loginForm(res, uid, params.client_id, 'Wrong e-mail or password.');
    }
    return provider.interactionFinished(req, res, { login: { accountId: user.sub } }, { mergeWithLastSubmission: false });
  }
  if (action === 'confirm' && prompt.name === 'consent') {
    await readForm(req);
    const grant = details.grantId
      ? await provider.Grant.find(details.grantId)
      : new provider.Grant({ accountId: details.session.accountId, clientId: params.client_id });
    if (prompt.details.missingOIDCScope) grant.addOIDCScope(prompt.details.missingOIDCScope.join(' '));
    if (prompt.details.missingOIDCClaims) grant.addOIDCClaims(prompt.details.missingOIDCClaims);
    for (const [indicator, scopes] of Object.entries(prompt.details.missingResourceScopes ?? {})) {
      grant.addResourceScope(indicator, scopes.join(' '));
    }
    const grantId = await grant.save();
    return provider.interactionFinished(req, res, { consent: { grantId } }, { mergeWithLastSubmission: true });
  }
  return page(res, 400, 'Out of step', '<p>This page is out of step with the sign-in. Start again from the game.</p>');
}

const callback = provider.callback();
server.on('request', async (req, res) => {
  const match = /^\/interaction\/([\w-]+)(?:\/(login|confirm|abort))?\/?(?:\?.*)?$/.exec(req.url ?? '');
  if (!match) return callback(req, res);
  try {
    await interaction(req, res, match[1], match[2]);
  } catch (err) {
    if (!res.headersSent) page(res, 400, 'Sign-in expired', `<p>${escape(err.message)}</p><p>Start again from the game.</p>`);
    else res.end();
  }
});

const stop = () => server.close(() => process.exit(0));
process.on('SIGTERM', stop);
process.on('SIGINT', stop);
console.log(`oidc-provider listening on ${issuer}`);
