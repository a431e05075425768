'use strict'
// Drives the signed storage peer with the npm package netstorageapi, a client of the API not written here.
//   node netstorageapi_session.js sign STAMP UNIQUE_ID KEY_NAME PATH ACTION
//   node netstorageapi_session.js request PORT KEY_NAME PATH ACTION METHOD
// ACTION is what the package puts after "version=1&action=". The signing key comes from KELTO_SIGNING_KEY and the
// package's folder from KELTO_NETSTORAGEAPI; the peer's certificate is trusted through NODE_EXTRA_CA_CERTS.
const path = require('path')
const https = require('https')
const Requestor = require(path.join(process.env.KELTO_NETSTORAGEAPI, 'lib', 'api-request'))

const [mode, ...args] = process.argv.slice(2)
const key = process.env.KELTO_SIGNING_KEY

if (mode === 'sign') {
  const [stamp, uniqueId, keyName, nsPath, action] = args
  // The package reads the time stamp from the clock and makes the unique id with Math.random: both are pinned.
  Date.now = () => Number(stamp) * 1000
  Math.random = () => (Number(uniqueId) + 0.5) / 100000
  const requestor = new Requestor({ hostname: 'storage.example.test', keyName, key, ssl: true })
  const signedPath = requestor.validatePath(nsPath)
  const auth = requestor.auth.auth(signedPath, `version=1&action=${action}`)
  console.log(JSON.stringify({ path: signedPath, authData: auth.acs_auth_data, sign: auth.acs_auth_sign }))
} else if (mode === 'request') {
  const [port, keyName, nsPath, action, method] = args
  // The package always connects to the default port; only the port is changed here, nothing of the request.
  const request = https.request
  https.request = (options, callback) => request.call(https, Object.assign({}, options, { port: Number(port) }), callback)
  const requestor = new Requestor({ hostname: '127.0.0.1', keyName, key, ssl: true })
  requestor.makeRequest({ action, method, path: nsPath }, (err, res, body) => {
    if (err) {
      console.log(JSON.stringify({ error: String(err) }))
      process.exitCode = 1
      return
    }
    console.log(JSON.stringify({ status: res.statusCode, body }))
  })
} else {
  console.error(`unknown mode ${mode}`)
  process.exitCode = 2
}
